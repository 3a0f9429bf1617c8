using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The designer values of the audio: the mixer with its groups and exposed levels, the clips of the
/// sound table and of the music in the scene's catalogue, the records that name them, and the
/// music's four sources.
/// </summary>
public static class AudioTemplates
{
    /// <summary>
    /// The tap feedback's level in a run and in the menu, in dB. In the menu a tap is the only sound
    /// and is raised; in a run it sits under the kills. Milder than the record's own ±10 dB, which
    /// drove a tick in the menu into the page's limiter.
    /// </summary>
    public const float TapFeedbackGameDb = -6f, TapFeedbackMenuDb = 4f;

    /// <summary>The hub's child that carries the music's four sources.</summary>
    public const string MusicSourcesName = "Music";

    /// <summary>The music's sources: main, reversed, layer and crescendo, silent until the music fades them in.</summary>
    internal static readonly Template MusicSources = Template.Create(MusicSourcesName)
        .With<AudioSource>(a => a.Volume = 0f)
        .With<AudioSource>(a => a.Volume = 0f)
        .With<AudioSource>(a => a.Volume = 0f)
        .With<AudioSource>(a => a.Volume = 0f)
        .Build();

    /// <summary>
    /// The mixer: music and effects under the master, which carries the start-up fade and the pause
    /// filter. The music splits into its gameplay share (dipped under the stinger) with the main,
    /// layer and crescendo groups; the effects split into menu, player, other, combo and tap feedback.
    /// </summary>
    internal static void BuildMixer(AudioMixer mixer)
    {
        if (mixer.FindGroup("Music") is not null) return;
        var master = mixer.Master;
        mixer.ExposeVolume("MasterVolume", master, AudioMixer.SilentDb);
        mixer.ExposeLowPass("MasterCutoffFreq", master, 5000f);
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("MasterMusicVolume", music);
        var gameplay = mixer.AddGroup("GameplayMusic", music);
        mixer.ExposeVolume("MasterMusicVolumeGameplay", gameplay);
        mixer.ExposeVolume("MusicVolume", mixer.AddGroup("MusicDefault", gameplay));
        // The layers are silent until an objective's progress brings them in.
        mixer.ExposeVolume("LayerTrackVolume", mixer.AddGroup("MusicLayerTrack", gameplay), AudioMixer.SilentDb);
        mixer.ExposeVolume("CrescendoVolume", mixer.AddGroup("MusicCrescendo", gameplay), AudioMixer.SilentDb);
        var sfx = mixer.AddGroup("SFX");
        mixer.ExposeVolume("SFXVolume", sfx);
        mixer.AddGroup("Menu", sfx);
        mixer.AddGroup("PlayerInteraction", sfx);
        var other = mixer.AddGroup("Other", sfx);
        mixer.AddGroup("Combo", sfx);
        var feedback = mixer.AddGroup("PlayerInteractionFeedback", sfx);
        // The game starts in the menu, where the tap feedback is raised.
        mixer.ExposeVolume("PlayerInteractionFeedbackVolume", feedback, TapFeedbackMenuDb);
        // Sources that name no group (the drag trails') play with the other effects, under the effects' level.
        mixer.DefaultGroup = other;
    }

    /// <summary>The scene's clip for each variant of <paramref name="slot"/>: "Name", or "Name 1", "Name 2"… for several.</summary>
    private static AudioClip[] Register(AudioCatalogue clips, SoundSlot slot)
    {
        var result = new AudioClip[slot.Clips.Length];
        for (int i = 0; i < result.Length; i++)
            result[i] = clips.Add(result.Length == 1 ? slot.Name : $"{slot.Name} {i + 1}", slot.Clips[i]);
        return result;
    }

    /// <summary>The audio manager's mixer groups, and the clips of its sound tables, added to the scene's catalogue table by table.</summary>
    internal static void ConfigureAudio(AudioManager a)
    {
        var audio = a.Scene.Audio;
        var mixer = audio.Mixer;
        BuildMixer(mixer);
        a.MasterMixer = mixer.Master;
        a.MusicMasterMixer = mixer.FindGroup("Music");
        a.GameplayMusicMasterMixer = mixer.FindGroup("GameplayMusic");
        a.MusicDefaultMixer = mixer.FindGroup("MusicDefault");
        a.MusicLayerTrackMixer = mixer.FindGroup("MusicLayerTrack");
        a.MusicCresdendoMixer = mixer.FindGroup("MusicCrescendo");
        a.MenuMixer = mixer.FindGroup("Menu");
        a.SFXMixer = mixer.FindGroup("SFX");
        a.PlayerInteractionMixer = mixer.FindGroup("PlayerInteraction");
        a.OtherMixer = mixer.FindGroup("Other");
        a.ComboMixer = mixer.FindGroup("Combo");
        a.PlayerInteractionFeedbackMixer = mixer.FindGroup("PlayerInteractionFeedback");

        var clips = audio.Clips;
        SetPlaySounds(a, clips);
        SetBossSounds(a, clips);
        SetMenuAndScriptedSounds(a, clips);
    }

    private static AudioClip[] Set(AudioCatalogue clips, string name) => Register(clips, SoundDesign.Slot(name));
    private static AudioClip One(AudioCatalogue clips, string name) => Set(clips, name)[0];

    /// <summary>The ball's, the enemies' and the tap enemies' sounds.</summary>
    private static void SetPlaySounds(AudioManager a, AudioCatalogue c)
    {
        var p = a.playerSFXData;
        p.playerInteractionFeedback_VolumeGame = TapFeedbackGameDb;
        p.playerInteractionFeedback_VolumeMenu = TapFeedbackMenuDb;
        p.SFXPlayerSpawn = Set(c, "SFXPlayerSpawn");
        p.SFXPlayerSpawnLivesAnimationUI = Set(c, "SFXPlayerSpawnLivesAnimationUI");
        p.SFXPlayerMoveStart = Set(c, "SFXPlayerMoveStart");
        p.SFXPlayerMovePreEnd = Set(c, "SFXPlayerMovePreEnd");
        p.SFXPlayerDeath = Set(c, "SFXPlayerDeath");
        p.SFXChallengeComplete = Set(c, "SFXChallengeComplete");
        p.SFXPlayerTap = Set(c, "SFXPlayerTap");
        p.SFXPlayerSwipe = Set(c, "SFXPlayerSwipe");

        var e = a.enemiesSFXData;
        e.RingSFXDuration = SoundDesign.RingSpawnLength;
        e.SFXRingEnemySpawn = Set(c, "SFXRingEnemySpawn");
        e.SFXRingEnemyDie = Set(c, "SFXRingEnemyDie");
        e.SFXSwipeEnemySpawn = Set(c, "SFXSwipeEnemySpawn");
        e.SFXSwipeEnemyDie = Set(c, "SFXSwipeEnemyDie");
        e.SFXBounceBallEnemySpawn = Set(c, "SFXBounceBallEnemySpawn");
        e.SFXBounceBallEnemyBounced = Set(c, "SFXBounceBallEnemyBounced");
        e.SFXBounceBallEnemyHit = Set(c, "SFXBounceBallEnemyHit");

        var t = a.tapEnemySFXData;
        t.SFXSingleClickEnemySpawn = Set(c, "SFXSingleClickEnemySpawn");
        t.SFXSingleClickEnemyDie = Set(c, "SFXSingleClickEnemyDie");
        t.SFXMultiClickEnemySpawn = Set(c, "SFXMultiClickEnemySpawn");
        t.SFXMultiClickEnemyHit = Set(c, "SFXMultiClickEnemyHit");
        t.SFXMultiClickEnemyDie = Set(c, "SFXMultiClickEnemyDie");
        t.SFXPushbackMultiClickEnemySpawn = Set(c, "SFXPushbackMultiClickEnemySpawn");
        t.SFXPushbackMultiClickEnemyHit = Set(c, "SFXPushbackMultiClickEnemyHit");
        t.SFXPushbackMultiClickEnemyDie = Set(c, "SFXPushbackMultiClickEnemyDie");
        t.SFXPushbackMultiClickEnemyInvulnerable = Set(c, "SFXPushbackMultiClickEnemyInvulnerable");
        t.SFXSwapClickEnemySpawn = Set(c, "SFXSwapClickEnemySpawn");
        t.SFXSwapClickEnemyHit = Set(c, "SFXSwapClickEnemyHit");
        t.SFXSwapClickEnemyDie = Set(c, "SFXSwapClickEnemyDie");

    }

    /// <summary>The three bosses' sounds.</summary>
    private static void SetBossSounds(AudioManager a, AudioCatalogue c)
    {
        var w = a.wormBossSFXData;
        w.SFXBossWormSpawn = Set(c, "SFXBossWormSpawn");
        w.SFXBossWormHit = Set(c, "SFXBossWormHit");
        w.SFXBossWormDead = Set(c, "SFXBossWormDead");
        w.SFXBossWormInvulnerable = Set(c, "SFXBossWormInvulnerable");

        var m = a.middleBossSFXData;
        m.SFXBossMiddleSpawn = Set(c, "SFXBossMiddleSpawn");
        m.SFXBossMiddleHit = Set(c, "SFXBossMiddleHit");
        m.SFXBossMiddleDead = Set(c, "SFXBossMiddleDead");
        m.SFXBossMiddleMove = Set(c, "SFXBossMiddleMove");
        m.SFXBossMiddleMoveAround = Set(c, "SFXBossMiddleMoveAround");
        m.SFXBossMiddleFakeMove = Set(c, "SFXBossMiddleFakeMove");
        m.SFXBossMiddleInvulnerable = Set(c, "SFXBossMiddleInvulnerable");

        var o = a.orbBossSFXData;
        o.SFXBossOrbSpawned = Set(c, "SFXBossOrbSpawned");
        o.SFXBossOrbHit = Set(c, "SFXBossOrbHit");
        o.SFXBossOrbHitShield = Set(c, "SFXBossOrbHitShield");
        o.SFXBossOrbBreakShield = Set(c, "SFXBossOrbBreakShield");
        o.SFXBossOrbMove = Set(c, "SFXBossOrbMove");
        o.SFXBossOrbDead = Set(c, "SFXBossOrbDead");

    }

    /// <summary>The combo's, the menu's, the challenge extras' and the cinematics' sounds.</summary>
    private static void SetMenuAndScriptedSounds(AudioManager a, AudioCatalogue c)
    {
        var combo = a.comboData;
        combo.SFXComboStart = Set(c, "SFXComboStart");
        combo.SFXComboChain = Set(c, "SFXComboChain");

        var menu = a.MenuSFXData;
        menu.SFXSubMenuOpen = One(c, "SFXSubMenuOpen");
        menu.SFXSubMenuClose = One(c, "SFXSubMenuClose");
        menu.SFXMenuOpen = One(c, "SFXMenuOpen");
        menu.SFXMenuClose = One(c, "SFXMenuClose");
        menu.SFXSelectionChanged = Set(c, "SFXSelectionChanged");
        menu.SFXSelectionChangedApply = Set(c, "SFXSelectionChangedApply");
        menu.SFXSelectionChangedAccessDenied = Set(c, "SFXSelectionChangedAccessDenied");

        var custom = a.customChallengesSFXData;
        custom.LeaksSFX = One(c, "LeaksSFX");
        custom.LeaksSFXPossiblePitches = SoundDesign.LeakPitches.ToArray();
        custom.HoopsRingEnemyDieSFX = Set(c, "HoopsRingEnemyDieSFX");
        custom.DuetSpikeBallSpawnSFX = Set(c, "DuetSpikeBallSpawnSFX");
        custom.DuetPlayerMoveSFX = One(c, "DuetPlayerMoveSFX");
        custom.FogPlayerMoveSFX = One(c, "FogPlayerMoveSFX");
        custom.PredatorPlayerCannotMoveSFX = One(c, "PredatorPlayerCannotMoveSFX");

        var cine = a.cinematicsData;
        cine.IntroStart = One(c, "IntroStart");
        cine.IntroOrbReleased = Set(c, "IntroOrbReleased");
        cine.FinaleFailStart = One(c, "FinaleFailStart");
        cine.FinaleSuccessStart = One(c, "FinaleSuccessStart");
        cine.FinaleOrbSpawn = Set(c, "FinaleOrbSpawn");
        cine.FinaleMissingOrbSpawn = Set(c, "FinaleMissingOrbSpawn");
        cine.FinaleOrbFusion = Set(c, "FinaleOrbFusion");
        cine.ChallengeSuccessStart = One(c, "ChallengeSuccessStart");
        cine.ChallengeChangeStart = One(c, "ChallengeChangeStart");
    }

    internal static void ConfigureMusic(MusicManager music)
    {
        var audio = music.Scene.Audio;
        var mixer = audio.Mixer;
        BuildMixer(mixer);
        var clips = audio.Clips;
        var tracks = MusicTracks.All;
        var data = new MusicData
        {
            track = new AudioClip[tracks.Length],
            reversedTrack = new AudioClip[tracks.Length],
            layerTrack = new AudioClip[tracks.Length],
            crescendoTrack = new AudioClip[tracks.Length],
            // Reversing the music on every death is a taste not every player shares: off unless chosen.
            useReverseTracks = false,
            VolumeGame = 1f,
            VolumeMenu = 0.6f,
            // The main loop always plays; the layer comes in from a fifth of the way, the crescendo from two thirds.
            MusicDefaultVolumeBasedOnProgress = Curve.Constant(1f),
            LayerTrackVolumeBasedOnProgress = Curve.EaseInOut(0.2f, 0f, 0.6f, 1f),
            CrescendoVolumeBasedOnProgress = Curve.EaseInOut(0.66f, 0f, 1f, 1f),
            ChallengeEndStinger = clips.Add("ChallengeEndStinger", MusicTracks.Stinger),
            // A quick dip under the stinger, a breath, and the music is back within two seconds.
            ChallengeEndFadeOutTime = 0.3f,
            ChallengeEndFadePauseTime = 0.8f,
            ChallengeEndFadeInTime = 1.5f,
        };
        for (int i = 0; i < tracks.Length; i++)
        {
            var tr = tracks[i];
            data.track[i] = clips.Add($"Music {tr.Name}", tr.Main);
            data.reversedTrack[i] = clips.AddReversed($"Music {tr.Name} reversed", data.track[i]);
            data.layerTrack[i] = clips.Add($"Music {tr.Name} layer", tr.Layer);
            data.crescendoTrack[i] = clips.Add($"Music {tr.Name} crescendo", tr.Crescendo);
        }
        music.musicData = data;

        var holder = music.Transform.Find(MusicSourcesName)?.GameObject;
        var sources = new List<AudioSource>(4);
        holder?.GetComponents(sources);
        if (sources.Count < 4) return;
        music.source = sources[0];
        music.sourceReverse = sources[1];
        music.sourceLayerTrack = sources[2];
        music.sourceCrescendo = sources[3];
        music.source.OutputGroup = mixer.FindGroup("MusicDefault");
        music.sourceReverse.OutputGroup = mixer.FindGroup("MusicDefault");
        music.sourceLayerTrack.OutputGroup = mixer.FindGroup("MusicLayerTrack");
        music.sourceCrescendo.OutputGroup = mixer.FindGroup("MusicCrescendo");
        // Music stays above effects when the page runs short of voices.
        foreach (var s in sources) s.Priority = 0;
    }
}
