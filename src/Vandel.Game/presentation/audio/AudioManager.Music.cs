using Vandel.Engine;

namespace Vandel.Game;

// The music's share of the audio service: levels by objective progress, the stinger at an
// objective's end with its dip, and the pitch bends while the ball moves.
public sealed partial class AudioManager
{
    private MusicData? MusicData => musicManager?.musicData;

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

    private void OnObjectiveProgressFinished() => _stingers.Start(this, default);

    // The stinger's dips, made once: every objective met plays one, and they may overlap.
    private readonly StepRuns<Stinger> _stingers;

    public AudioManager() => _stingers = new StepRuns<Stinger>(ObjectiveStingerEnding);

    // One dip: its three times, how far the fade it is in has gone, and which fade that is.
    private struct Stinger
    {
        public float FadeOut, Pause, FadeIn, I;
        public bool FadingIn;
    }

    /// <summary>
    /// The stinger marks the objective's end: the gameplay music dips out under it, the layers fall
    /// back to their starting levels, and after a pause the music comes back.
    /// </summary>
    private Wait? ObjectiveStingerEnding(StepRun<Stinger> run, int step)
    {
        ref Stinger s = ref run.Value;
        if (step == 0)
        {
            var data = MusicData;
            // Past the cooldowns: the kill that meets the objective sounds in this same frame, and
            // neither may silence the other.
            PlaySoundEffect(data?.ChallengeEndStinger, 1f, 0f, MusicMasterMixer, eSoundType.none, false, true, 1f);
            s = new Stinger { FadeOut = data?.ChallengeEndFadeOutTime ?? 0f, Pause = data?.ChallengeEndFadePauseTime ?? 0f, FadeIn = data?.ChallengeEndFadeInTime ?? 0f };
            return FadeStep(ref s);
        }
        if (s.FadingIn)
        {
            s.I += s.FadeIn > 0f ? Time.DeltaTime / s.FadeIn : 1f;
            return FadeStep(ref s);
        }
        if (s.I < 0f)
        {
            // The pause is over: the music comes back.
            s.I = 0f;
            s.FadingIn = true;
            return FadeStep(ref s);
        }
        s.I += s.FadeOut > 0f ? Time.DeltaTime / s.FadeOut : 1f;
        return FadeStep(ref s);
    }

    // A fade's frame, or its end: out to -30 then the pause (marked by a progress below 0), in to 0 then the end.
    // Each fade's last frame stops short of its end level, which follows at once.
    private Wait? FadeStep(ref Stinger s)
    {
        if (s.I < 1f)
        {
            SetMixerFloat(GameplayMusicMasterMixer, "MasterMusicVolumeGameplay", s.FadingIn ? MathEx.Lerp(-30f, 0f, s.I) : MathEx.Lerp(0f, -30f, s.I));
            return Wait.NextFrame;
        }
        if (s.FadingIn)
        {
            SetMixerFloat(GameplayMusicMasterMixer, "MasterMusicVolumeGameplay", 0f);
            return null;
        }
        SetMixerFloat(GameplayMusicMasterMixer, "MasterMusicVolumeGameplay", -30f);
        OnObjectiveProgressChange(0f);
        s.I = -1f;
        return Wait.Seconds(s.Pause);
    }

    /// <summary>Bends all four music sources to <paramref name="pitch"/> over a tenth of a second, when the music asks for bends.</summary>
    private void MusicPitchBend(float? pitch)
    {
        if (pitch is not { } p || MusicData is not { usePitchChangePlayerMove: true }) return;
        for (int i = 0; i < musicAudioSource.Length; i++) musicManager!.BendPitch(musicAudioSource[i], p, 0.1f);
    }
}
