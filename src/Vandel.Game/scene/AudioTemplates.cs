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

    /// <summary>The audio manager's mixer groups, and the clips of its sound records, added to the scene's catalogue slot by slot.</summary>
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

        var p = a.playerSFXData;
        p.playerInteractionFeedback_VolumeGame = TapFeedbackGameDb;
        p.playerInteractionFeedback_VolumeMenu = TapFeedbackMenuDb;
        a.enemiesSFXData.RingSFXDuration = SoundDesign.RingSpawnLength;
        a.customChallengesSFXData.LeaksSFXPossiblePitches = SoundDesign.LeakPitches.ToArray();
        foreach (var slot in SoundDesign.Slots) slot.Fill(a, Register(audio.Clips, slot));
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
