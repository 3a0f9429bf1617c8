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
        // Past the cooldowns: the kill that meets the objective sounds in this same frame, and
        // neither may silence the other.
        PlaySoundEffect(data?.ChallengeEndStinger, 1f, 0f, MusicMasterMixer, eSoundType.none, false, true, 1f);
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
    private void MusicPitchBend(float? pitch)
    {
        if (pitch is not { } p || MusicData is not { usePitchChangePlayerMove: true }) return;
        for (int i = 0; i < musicAudioSource.Length; i++) musicManager!.BendPitch(musicAudioSource[i], p, 0.1f);
    }
}
