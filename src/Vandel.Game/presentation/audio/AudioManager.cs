using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The sound-effect service on the hub object, handed out by <see cref="GameManager.GetAudioManager"/>.
/// Nothing calls it: it answers the game's events, those of the sound table (<see cref="SoundTable"/>,
/// one row per event, all played by <see cref="PlayRow"/>) and those that set the mix's levels, and
/// plays through the operations here. Sounds come from a pool of sources made at the first frame; a
/// clip sounds at most once a frame, and the ordinary, player and ring classes each keep a short
/// cooldown. Requests made before the game is initialised are dropped, as are refused ones: nothing is
/// queued. It also plays the music's share of the mix: the levels by an objective's progress, the
/// stinger with its dip, and the pitch bends while the ball moves.
/// </summary>
public sealed class AudioManager : Behaviour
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

    /// <summary>The handler of the table's tap row, registered as the taps are.</summary>
    internal Action<VorraFinger>? TapHandler;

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

    protected override void OnSubscribe()
    {
        // The sound table: each row answers its events through PlayRow.
        foreach (var row in SoundTable.Rows)
            foreach (var on in row.On) on.Bind(this, row);

        // What only sets the mix's levels or the table's counters.
        var w = GameWorld.Current;
        Listen(w.IntroManager.OnIntroCompleted, OnIntroCompleted);
        Listen(w.FinaleManager.OnFinaleCompleted, OnFinaleCompleted);
        Listen(w.GameManager.OnGameEndedSeemless, OnGameEndedSeemless);
        Listen(w.ChallengeCustomObjectives.OnObjectiveProgressChange, OnObjectiveProgressChange);
        Listen(w.ChallengeCustomObjectives.OnObjectiveProgressFinished, OnObjectiveProgressFinished);
        Listen(w.PauseManager.OnPause, OnPause);
        Listen(w.PauseManager.OnUnpause, OnUnpause);
        Listen(w.GameManager.OnOptionsSoundsMusic, OnOptionsSoundsMusic);
        Listen(w.GameManager.OnOptionsSoundsSFX, OnOptionsSoundsSFX);
    }

    /// <summary>Listens to <paramref name="signal"/> as the table's rows ask (<see cref="SoundTrigger"/>).</summary>
    internal void ListenFor<TDelegate>(ISignal<TDelegate> signal, TDelegate handler) where TDelegate : Delegate => Listen(signal, handler);

    protected override void OnEnable()
    {
        if (TapHandler is not null) PlayerManager.RegisterTapCallbacks(TapHandler);
    }

    protected override void OnDisable()
    {
        if (TapHandler is not null) PlayerManager.UnregisterTapCallbacks(TapHandler);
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

    // ---------------------------------------------------------------- the sound table

    /// <summary>The row of the challenge being played, which says what it changes in the table.</summary>
    internal static ChallengeInfo CurrentChallenge => ChallengeCatalogue.Of(ChallengeManager.instance?.GetCurrentChallenge() ?? eChallenges.Count);

    /// <summary>
    /// The sound table's one handler: plays <paramref name="row"/> for the event <paramref name="e"/>, unless
    /// the row's condition refuses it. A placed row plays at the event's position; any other is panned by
    /// it (a centred pan without one).
    /// </summary>
    internal void PlayRow(SoundRow row, SoundEvent e)
    {
        if (row.When is { } when && !when(this, e)) return;
        row.Before?.Invoke(this, e);
        var challenge = CurrentChallenge.Sounds;
        var pick = row.Sound.Pick(this, challenge, e);
        var group = GroupOf(row.Group);
        var type = row.Class == eSoundType.ring && challenge.RingsSoundAsPlayer ? eSoundType.player : row.Class;
        float volume = row.Volume?.Invoke(challenge) ?? 1f;
        if (row.Placed)
        {
            if (pick.IsSet) PlaySoundEffectWithPosition(pick.Set, e.Position, group, type, row.PitchByPosition, row.NoCooldown, volume);
            else PlaySoundEffectWithPosition(pick.One, e.Position, group, type, row.PitchByPosition, row.NoCooldown, volume);
        }
        else
        {
            float pitch = row.Pitch?.Invoke(this, e) ?? 1f;
            float pan = CalculateStereoPan(e.Position);
            if (pick.IsSet) PlaySoundEffect(pick.Set, pitch, pan, group, type, row.MuteOnDeath, row.NoCooldown, volume);
            else PlaySoundEffect(pick.One, pitch, pan, group, type, row.MuteOnDeath, row.NoCooldown, volume);
        }
        row.After?.Invoke(this, e);
    }

    private MixerGroup? GroupOf(SoundGroup group) => group switch
    {
        SoundGroup.Other => OtherMixer,
        SoundGroup.PlayerInteraction => PlayerInteractionMixer,
        SoundGroup.PlayerInteractionFeedback => PlayerInteractionFeedbackMixer,
        SoundGroup.Menu => MenuMixer,
        SoundGroup.Combo => ComboMixer,
        SoundGroup.MusicMaster => MusicMasterMixer,
        _ => null,
    };

    /// <summary>Shield hits since the orb boss last crossed over.</summary>
    internal int OrbBossShieldHitCount { get => _orbBossShieldHitCount; set => _orbBossShieldHitCount = value; }

    /// <summary>The step of the cinematic orbs' pitch ladder.</summary>
    internal int CinematicOrbIndex { get => _cinematicOrbIndex; set => _cinematicOrbIndex = value; }

    /// <summary>
    /// One kill of the combo chain: within <see cref="ComboData.timeForComboReset"/> of the last, the
    /// chain climbs a step; otherwise it starts again. The chain counts kills, not sounds: a refused
    /// sound still moves it on.
    /// </summary>
    internal void OnCombo(Vector2 position)
    {
        float pan = position == Vector2.Zero ? 0f : CalculateStereoPan(position);
        float t = (float)Time.Time;
        if (t - _lastComboTime < comboData.timeForComboReset)
        {
            _currentCombo++;
            PlaySoundEffect(comboData.GetComboClip(_currentCombo), defaultPitch, pan, ComboMixer, eSoundType.combo, false, false, 1f);
        }
        else
        {
            _currentCombo = 0;
            PlaySoundEffect(comboData.SFXComboStart, defaultPitch, pan, ComboMixer, eSoundType.combo, false, false, 1f);
        }
        _lastComboTime = (float)Time.Time;
    }

    internal void SetTapFeedbackLevel(float db) => SetMixerFloat(PlayerInteractionFeedbackMixer, "PlayerInteractionFeedbackVolume", db);

    private void OnIntroCompleted() => _cinematicOrbIndex = 0;

    private void OnFinaleCompleted() => _cinematicOrbIndex = 0;

    private void OnGameEndedSeemless(bool success) => MuteAudioSourcesToMute();

    // ---------------------------------------------------------------- levels

    private void OnPause() => SetMixerFloat(MasterMixer, "MasterCutoffFreq", audioSettingsData.pause_frequency_cutoff);

    private void OnUnpause() => SetMixerFloat(MasterMixer, "MasterCutoffFreq", audioSettingsData.default_frequency_cutoff);

    private void OnOptionsSoundsMusic(bool muted, float volume) =>
        SetMixerFloat(MusicMasterMixer, "MasterMusicVolume", muted ? -100f : MathEx.Lerp(-35f, 0f, volume));

    private void OnOptionsSoundsSFX(bool muted, float volume) =>
        SetMixerFloat(SFXMixer, "SFXVolume", muted ? -100f : MathEx.Lerp(-35f, 0f, volume));

    // ---------------------------------------------------------------- the music's share

    internal MusicData? MusicData => musicManager?.musicData;

    /// <summary>
    /// The main, layer and crescendo groups follow the objective's progress through their curves:
    /// the layer and the crescendo come in as the objective nears its end. A main level of 0 on its
    /// curve leaves the main group where it is.
    /// </summary>
    private void OnObjectiveProgressChange(float progress)
    {
        if (musicManager is not null && musicManager.musicData is { } data)
        {
            float a = data.MusicDefaultVolumeBasedOnProgress.Evaluate(progress);
            float b = data.LayerTrackVolumeBasedOnProgress.Evaluate(progress);
            float c = data.CrescendoVolumeBasedOnProgress.Evaluate(progress);
            if (a > 0f) SetMixerFloat(MusicDefaultMixer, "MusicVolume", MathEx.Lerp(-30f, 0f, a));
            SetMixerFloat(MusicLayerTrackMixer, "LayerTrackVolume", b > 0f ? MathEx.Lerp(-30f, 0f, b) : -80f);
            SetMixerFloat(MusicCresdendoMixer, "CrescendoVolume", c > 0f ? MathEx.Lerp(-30f, 0f, c) : -80f);
            return;
        }
        SetMixerFloat(MusicDefaultMixer, "MusicVolume", 0f);
        SetMixerFloat(MusicLayerTrackMixer, "LayerTrackVolume", -80f);
        SetMixerFloat(MusicCresdendoMixer, "CrescendoVolume", -80f);
    }

    private void OnObjectiveProgressFinished() => StartRoutine(ObjectiveStingerEnding());

    /// <summary>
    /// The stinger marks the objective's end: the gameplay music dips out under it, the layers fall
    /// back to their starting levels, and after a pause the music comes back. Every objective met
    /// plays one, and they may overlap. Each fade's last frame stops short of its end level, which
    /// follows at once.
    /// </summary>
    private async RoutineTask ObjectiveStingerEnding()
    {
        var data = MusicData;
        PlayRow(SoundTable.ObjectiveStinger, default);
        float fadeOut = data?.ChallengeEndFadeOutTime ?? 0f;
        float pause = data?.ChallengeEndFadePauseTime ?? 0f;
        float fadeIn = data?.ChallengeEndFadeInTime ?? 0f;

        for (float i = 0f; i < 1f; i += fadeOut > 0f ? Time.DeltaTime / fadeOut : 1f)
        {
            SetMixerFloat(GameplayMusicMasterMixer, "MasterMusicVolumeGameplay", MathEx.Lerp(0f, -30f, i));
            await Wait.NextFrame;
        }
        SetMixerFloat(GameplayMusicMasterMixer, "MasterMusicVolumeGameplay", -30f);
        OnObjectiveProgressChange(0f);

        await Wait.Seconds(pause);

        for (float i = 0f; i < 1f; i += fadeIn > 0f ? Time.DeltaTime / fadeIn : 1f)
        {
            SetMixerFloat(GameplayMusicMasterMixer, "MasterMusicVolumeGameplay", MathEx.Lerp(-30f, 0f, i));
            await Wait.NextFrame;
        }
        SetMixerFloat(GameplayMusicMasterMixer, "MasterMusicVolumeGameplay", 0f);
    }

    /// <summary>Bends all four music sources to <paramref name="pitch"/> over a tenth of a second, when the music asks for bends.</summary>
    internal void MusicPitchBend(float? pitch)
    {
        if (pitch is not { } p || MusicData is not { usePitchChangePlayerMove: true }) return;
        for (int i = 0; i < musicAudioSource.Length; i++) musicManager!.BendPitch(musicAudioSource[i], p, 0.1f);
    }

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

    internal bool IsCooling(eSoundType type) => type switch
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
    internal void MuteAudioSourcesToMute()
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
