using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The sound-effect service on the hub object, handed out by <see cref="GameManager.GetAudioManager"/>.
/// Nothing calls it: its handlers (the sound table and the music's levels, in the partial files
/// beside this one) answer the game's events and play through the operations here. Sounds come
/// from a pool of sources made at the first frame; a clip sounds at most once a frame, and the
/// ordinary, player and ring classes each keep a short cooldown. Requests made before the game is
/// initialised are dropped, as are refused ones: nothing is queued.
/// </summary>
public sealed partial class AudioManager : Behaviour
{
    /// <summary>The class of a request: its cooldown rule and its source priority.</summary>
    public enum eSoundType
    {
        /// <summary>Replaced at play time: <see cref="player"/> in the player-interaction group, else <see cref="normal"/>.</summary>
        none = 0,
        normal = 1,
        player = 2,
        combo = 3,
        menu = 4,
        playerInteractionFeedback = 5,
        ring = 6,
    }

    public int DEFAULT_AUDIO_PRIORITY = 128;
    public int PLAYER_AUDIO_PRIORITY = 127;
    public int RINGS_AUDIO_PRIORITY = 126;

    /// <summary>Sources made at the first frame; more are made when all are busy.</summary>
    public int AmtAudioSources = 64;

    // Mixer groups (designer values). Sounds play into the menu, player-interaction, other, combo
    // and tap-feedback groups, and the stinger into the music master; the rest name the groups
    // whose levels the handlers set.
    public MixerGroup? MasterMixer;
    public MixerGroup? MusicMasterMixer;
    public MixerGroup? GameplayMusicMasterMixer;
    public MixerGroup? MusicDefaultMixer;
    public MixerGroup? MusicLayerTrackMixer;
    public MixerGroup? MusicCresdendoMixer;
    public MixerGroup? MenuMixer;
    public MixerGroup? SFXMixer;
    public MixerGroup? PlayerInteractionMixer;
    public MixerGroup? OtherMixer;
    public MixerGroup? ComboMixer;
    public MixerGroup? PlayerInteractionFeedbackMixer;

    // Designer records.
    public AudioSettingsData audioSettingsData = new();
    /// <summary>The player's sounds; the touch feedback reads its drag sounds and their volume curve.</summary>
    public PlayerSFXData playerSFXData = new();
    public EnemiesSFXData enemiesSFXData = new();
    public TapEnemySFXData tapEnemySFXData = new();
    public WormBossSFXData wormBossSFXData = new();
    public MiddleBossSFXData middleBossSFXData = new();
    public OrbBossSFXData orbBossSFXData = new();
    public ComboData comboData = new();
    public MenuSFXData MenuSFXData = new();
    public CustomChallengesSFXData customChallengesSFXData = new();
    public CinematicsData cinematicsData = new();

    private Wait _sameSoundWaitCoroutine_Default;
    private Wait _sameSoundWaitCoroutine_Player;
    private Wait _sameSoundWaitCoroutine_Ring;
    private float defaultPitch = 1f;
    private float highPitch = 1f;
    private float lowPitch = 1f;
    private bool inCooldown;
    private bool inCooldownPlayer;
    private bool inCooldownRing;
    private int _currentCombo;
    private float _lastComboTime;
    private int _cinematicOrbIndex;
    private MusicManager? musicManager;
    private AudioSource[] musicAudioSource = Array.Empty<AudioSource>();
    private List<AudioSource> inactiveAudioSources = new(0);
    private List<AudioSource> activeAudioSources = new(0);
    private List<AudioSource> activeAudioSourcesToMuteOnDeath = new(0);
    private AudioCooldownManager? _audioCooldownManager;
    private int lastRandomIndex = -1;
    private int _orbBossShieldHitCount;
    private bool _setUp;

    private Action<VorraFinger> _onFingerTap = null!;

    /// <summary>Free sources.</summary>
    public IReadOnlyList<AudioSource> InactiveAudioSources => inactiveAudioSources;
    /// <summary>Sources playing a sound that the ball's death leaves alone.</summary>
    public IReadOnlyList<AudioSource> ActiveAudioSources => activeAudioSources;
    /// <summary>Sources playing a sound that the ball's death silences.</summary>
    public IReadOnlyList<AudioSource> ActiveAudioSourcesToMuteOnDeath => activeAudioSourcesToMuteOnDeath;
    /// <summary>The per-frame clip counter, made at the first frame.</summary>
    internal AudioCooldownManager? CooldownManager => _audioCooldownManager;
    /// <summary>Where the combo chain stands.</summary>
    internal int CurrentCombo => _currentCombo;
    /// <summary>The music manager beside it, found at the first frame.</summary>
    public MusicManager? GetMusicManager() => musicManager;

    // ---------------------------------------------------------------- life cycle

    protected override void OnCreate()
    {
        _onFingerTap = OnFingerTap;
    }

    protected override void OnEnable() => PlayerManager.RegisterTapCallbacks(_onFingerTap);

    protected override void OnDisable()
    {
        PlayerManager.UnregisterTapCallbacks(_onFingerTap);
        // Going inactive stops the sounds' waits where they stand: no source may stay out of the
        // pool, and no class may stay cooling for good.
        if (GameObject.ActiveInHierarchy) return;
        ReturnAll(activeAudioSources);
        ReturnAll(activeAudioSourcesToMuteOnDeath);
        inCooldown = inCooldownPlayer = inCooldownRing = false;
    }

    private void ReturnAll(List<AudioSource> list)
    {
        for (int i = 0; i < list.Count; i++) inactiveAudioSources.Add(list[i]);
        list.Clear();
    }

    protected override void OnFirstFrame()
    {
        var settings = audioSettingsData;
        _sameSoundWaitCoroutine_Default = Wait.Seconds(settings.same_sound_cooldown_default);
        _sameSoundWaitCoroutine_Player = Wait.Seconds(settings.same_sound_cooldown_player);
        _sameSoundWaitCoroutine_Ring = Wait.Seconds(settings.same_sound_cooldown_ring);
        musicManager = GetComponent<MusicManager>();
        musicAudioSource = musicManager?.GetAudioSources() ?? Array.Empty<AudioSource>();
        int n = Math.Max(0, AmtAudioSources);
        inactiveAudioSources = new List<AudioSource>(Math.Max(64, n));
        activeAudioSources = new List<AudioSource>(64);
        activeAudioSourcesToMuteOnDeath = new List<AudioSource>(16);
        defaultPitch = settings.default_pitch;
        highPitch = settings.default_pitch + settings.max_pitch_change;
        lowPitch = settings.default_pitch - settings.max_pitch_change;
        SetMixerFloat(MasterMixer, "MasterCutoffFreq", settings.default_frequency_cutoff);
        StartRoutine(IncreaseMainVolume());
        for (int i = 0; i < n; i++) CreateNewAudioSource();
        _audioCooldownManager = new AudioCooldownManager(Scene.Audio.Clips.Clips.Count);
        _setUp = true;
    }

    protected override void OnFrame() => _audioCooldownManager?.UpdateCooldowns();

    // ---------------------------------------------------------------- play operations

    /// <summary>
    /// Plays one clip on a pooled source, unless refused: before the game is initialised, for a
    /// missing clip, for a clip already requested this frame, or while the request's class cools
    /// down (<paramref name="noCooldown"/> skips both tests and counts nothing). When it returns,
    /// an accepted sound is playing, its source is in its active list and its class is cooling.
    /// </summary>
    private void PlaySoundEffect(AudioClip? clip, float pitch, float stereoPan, MixerGroup? mixerGroup, eSoundType soundType, bool muteOnDeath, bool noCooldown, float volume)
    {
        mixerGroup ??= OtherMixer;
        if (GameManager.instance is not { } game || !game.GetGameInitialized() || !_setUp) return;
        if (soundType == eSoundType.none) soundType = IsPlayerMixerGroup(mixerGroup) ? eSoundType.player : eSoundType.normal;
        if (clip is null) return;
        if (!noCooldown)
        {
            if (!_audioCooldownManager!.AddClipCooldown(clip)) return;
            if (IsCooling(soundType)) return;
            // The other classes have no cooldown: a routine for them would only end as it starts.
            if (HasCooldown(soundType)) StartRoutine(HandleSoundsCooldown(soundType));
        }

        if (inactiveAudioSources.Count == 0) CreateNewAudioSource();
        var source = inactiveAudioSources[0];
        inactiveAudioSources.RemoveAt(0);

        source.Volume = volume;
        source.Priority = soundType switch
        {
            eSoundType.player or eSoundType.playerInteractionFeedback => PLAYER_AUDIO_PRIORITY,
            eSoundType.ring => RINGS_AUDIO_PRIORITY,
            _ => DEFAULT_AUDIO_PRIORITY,
        };
        source.Pitch = pitch;
        source.PanStereo = stereoPan;
        if (mixerGroup is not null) source.OutputGroup = mixerGroup;
        source.PlayOneShot(clip);

        var list = muteOnDeath ? activeAudioSourcesToMuteOnDeath : activeAudioSources;
        list.Add(source);
        // The engine keeps the pitch it was given within its range: the wait follows what plays.
        double wait = clip.Length / (double)source.Pitch;
        if (!double.IsFinite(wait)) wait = clip.Length;
        StartRoutine(ReturnSourceWhenPlayed(source, list, wait));
    }

    // The source goes back to the free list once its sound has had its time.
    private async RoutineTask ReturnSourceWhenPlayed(AudioSource source, List<AudioSource> list, double wait)
    {
        await Wait.Seconds(wait);
        list.Remove(source);
        inactiveAudioSources.Add(source);
    }

    /// <summary>Plays one clip of <paramref name="clips"/>, never the index last picked from any set when there is a choice.</summary>
    private void PlaySoundEffect(AudioClip[]? clips, float pitch, float stereoPan, MixerGroup? mixerGroup, eSoundType soundType, bool muteOnDeath, bool noCooldown, float volume)
    {
        if (clips is null || clips.Length == 0) return;
        int i = 0;
        if (clips.Length > 1)
        {
            var random = Scene.EffectsRandom;
            do i = random.Range(0, clips.Length);
            while (i == lastRandomIndex);
            lastRandomIndex = i;
        }
        if (clips[i] is not { } clip) return;
        PlaySoundEffect(clip, pitch, stereoPan, mixerGroup, soundType, muteOnDeath, noCooldown, volume);
    }

    /// <summary>A sound placed in the play field: panned by where it is and, when asked, pitched by its height beside its side.</summary>
    private void PlaySoundEffectWithPosition(AudioClip? clip, Vector2 position, MixerGroup? mixerGroup, eSoundType soundType, bool usePitchChange, bool noCooldown, float volume)
    {
        float pitch = 1f;
        if (usePitchChange && position != Vector2.Zero)
        {
            float a = GetAngleFromRightNormalized(position);
            pitch = a > 0f ? MathEx.Lerp(defaultPitch, highPitch, a) : MathEx.Lerp(defaultPitch, lowPitch, -a);
        }
        float pan = CalculateStereoPan(position);
        PlaySoundEffect(clip, pitch, pan, mixerGroup, soundType, false, noCooldown, volume);
    }

    /// <summary>As the single clip, picked from <paramref name="clips"/> with equal chances and no repeat rule.</summary>
    private void PlaySoundEffectWithPosition(AudioClip[]? clips, Vector2 position, MixerGroup? mixerGroup, eSoundType soundType, bool usePitchChange, bool noCooldown, float volume)
    {
        if (clips is null || clips.Length == 0) return;
        var clip = clips[Scene.EffectsRandom.Range(0, clips.Length)];
        if (clip is null) return;
        PlaySoundEffectWithPosition(clip, position, mixerGroup, soundType, usePitchChange, noCooldown, volume);
    }

    /// <summary>
    /// The pan of a point: its angle from straight up folded into a quarter turn, negative on the
    /// left. It is meant to jump: level points (the ball's sides among them) are centred, and the
    /// pan grows again from the horizontal down.
    /// </summary>
    public static float CalculateStereoPan(Vector2 pos)
    {
        float angle = MathEx.Angle(Vector3.UnitY, new Vector3(pos.X, pos.Y, 0f));
        float pan = MathEx.Lerp(0f, 1f, angle % 90f / 90f);
        return pos.X < 0f ? -pan : pan;
    }

    /// <summary>The height of a point seen from its side of the ball: 1 straight above it, 0 level, −1 straight below.</summary>
    public static float GetAngleFromRightNormalized(Vector2 position)
    {
        var side3 = position.X > 0f ? PlayerManager.GetTargetRightPosition() : PlayerManager.GetTargetLeftPosition();
        var d = MathEx.SafeNormalize(position - new Vector2(side3.X, side3.Y));
        if (d.X < 0f) d.X = -d.X;
        float angle = MathEx.Angle(Vector3.UnitX, new Vector3(d.X, d.Y, 0f));
        if (d.Y < 0f) angle = -angle;
        return angle / 90f;
    }

    private bool IsPlayerMixerGroup(MixerGroup? group) => group is not null && group == PlayerInteractionMixer;

    private static bool HasCooldown(eSoundType type) => type is eSoundType.normal or eSoundType.player or eSoundType.ring;

    private bool IsCooling(eSoundType type) => type switch
    {
        eSoundType.player => inCooldownPlayer,
        eSoundType.normal => inCooldown,
        eSoundType.ring => inCooldownRing,
        _ => false,
    };

    /// <summary>Holds the class's flag up for its cooldown (only the classes with one start it).</summary>
    private async RoutineTask HandleSoundsCooldown(eSoundType soundType)
    {
        Wait wait;
        switch (soundType)
        {
            case eSoundType.normal: wait = _sameSoundWaitCoroutine_Default; break;
            case eSoundType.player: wait = _sameSoundWaitCoroutine_Player; break;
            case eSoundType.ring: wait = _sameSoundWaitCoroutine_Ring; break;
            default: return;
        }
        SetCooldown(true, soundType);
        await wait;
        SetCooldown(false, soundType);
    }

    private void SetCooldown(bool isInCooldown, eSoundType type)
    {
        switch (type)
        {
            case eSoundType.normal: inCooldown = isInCooldown; break;
            case eSoundType.player: inCooldownPlayer = isInCooldown; break;
            case eSoundType.ring: inCooldownRing = isInCooldown; break;
        }
    }

    /// <summary>Silences every sound marked to fall silent with the ball; each source keeps its place until its own wait ends.</summary>
    private void MuteAudioSourcesToMute()
    {
        // A level below silence: the engine plays it as 0, never as an inverted gain.
        for (int i = 0; i < activeAudioSourcesToMuteOnDeath.Count; i++) activeAudioSourcesToMuteOnDeath[i].Volume = -100f;
    }

    private void CreateNewAudioSource()
    {
        var source = GameObject.AddComponent<AudioSource>();
        source.OutputGroup = OtherMixer;
        inactiveAudioSources.Add(source);
    }

    /// <summary>The whole mix rises from silence once the game has had a second to settle.</summary>
    private async RoutineTask IncreaseMainVolume()
    {
        SetMixerFloat(MasterMixer, "MasterVolume", -80f);
        await YieldHelper.OneSeconds;
        float i = 0f;
        while (i < 1f)
        {
            SetMixerFloat(MasterMixer, "MasterVolume", MathEx.Lerp(-40f, 0f, i));
            await Wait.NextFrame;
            i += Time.DeltaTime * 0.5f;
        }
        // The loop's last step stops short of full level.
        SetMixerFloat(MasterMixer, "MasterVolume", 0f);
    }

    /// <summary>Sets an exposed parameter of the mixer that owns <paramref name="group"/>; the scene has one mixer.</summary>
    private void SetMixerFloat(MixerGroup? group, string name, float value) => Scene.Audio.Mixer.SetFloat(name, value);
}
