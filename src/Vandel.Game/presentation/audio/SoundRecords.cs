using Vandel.Engine;

namespace Vandel.Game;

/// <summary>How the sound-effect player behaves: the pitch range of positioned sounds, the class cooldowns and the pause filter.</summary>
public sealed class AudioSettingsData
{
    /// <summary>How far a positioned sound's pitch moves from <see cref="default_pitch"/>, up above its side and down below.</summary>
    public float max_pitch_change = 0.5f;
    /// <summary>Pitch of a positioned sound level with its side, and of the combo sounds.</summary>
    public float default_pitch = 1.5f;
    /// <summary>Seconds during which a second ordinary sound is refused.</summary>
    public float same_sound_cooldown_default = 0.02f;
    /// <summary>Seconds during which a second player sound is refused; 0 holds until the next frame.</summary>
    public float same_sound_cooldown_player = 0f;
    /// <summary>Seconds during which a second ring sound is refused.</summary>
    public float same_sound_cooldown_ring = 0.0025f;
    /// <summary>"MasterCutoffFreq" in play, in Hz.</summary>
    public float default_frequency_cutoff = 5000f;
    /// <summary>"MasterCutoffFreq" while paused, in Hz: the game sounds muffled behind the pause screen.</summary>
    public float pause_frequency_cutoff = 250f;
}

/// <summary>Sounds of the ring, swipe and bounce-ball enemies.</summary>
public sealed class EnemiesSFXData
{
    /// <summary>Natural length of the ring spawn clips, in seconds: they are pitched to last a ring's lifetime.</summary>
    public float RingSFXDuration = 2f;
    public AudioClip[] SFXRingEnemySpawn = Array.Empty<AudioClip>();
    public AudioClip[] SFXRingEnemyDie = Array.Empty<AudioClip>();
    public AudioClip[] SFXSwipeEnemySpawn = Array.Empty<AudioClip>();
    public AudioClip[] SFXSwipeEnemyDie = Array.Empty<AudioClip>();
    public AudioClip[] SFXBounceBallEnemySpawn = Array.Empty<AudioClip>();
    public AudioClip[] SFXBounceBallEnemyBounced = Array.Empty<AudioClip>();
    public AudioClip[] SFXBounceBallEnemyHit = Array.Empty<AudioClip>();
}

/// <summary>Sounds of the tapped enemies.</summary>
public sealed class TapEnemySFXData
{
    public AudioClip[] SFXSingleClickEnemySpawn = Array.Empty<AudioClip>();
    public AudioClip[] SFXSingleClickEnemyDie = Array.Empty<AudioClip>();
    public AudioClip[] SFXMultiClickEnemySpawn = Array.Empty<AudioClip>();
    /// <summary>By taps still needed after the hit, less one: index 0 is the hit before the last.</summary>
    public AudioClip[] SFXMultiClickEnemyHit = Array.Empty<AudioClip>();
    public AudioClip[] SFXMultiClickEnemyDie = Array.Empty<AudioClip>();
    public AudioClip[] SFXPushbackMultiClickEnemySpawn = Array.Empty<AudioClip>();
    public AudioClip[] SFXPushbackMultiClickEnemyHit = Array.Empty<AudioClip>();
    public AudioClip[] SFXPushbackMultiClickEnemyDie = Array.Empty<AudioClip>();
    public AudioClip[] SFXPushbackMultiClickEnemyInvulnerable = Array.Empty<AudioClip>();
    public AudioClip[] SFXSwapClickEnemySpawn = Array.Empty<AudioClip>();
    public AudioClip[] SFXSwapClickEnemyHit = Array.Empty<AudioClip>();
    public AudioClip[] SFXSwapClickEnemyDie = Array.Empty<AudioClip>();
}

public sealed class WormBossSFXData
{
    public AudioClip[] SFXBossWormSpawn = Array.Empty<AudioClip>();
    public AudioClip[] SFXBossWormHit = Array.Empty<AudioClip>();
    public AudioClip[] SFXBossWormDead = Array.Empty<AudioClip>();
    public AudioClip[] SFXBossWormInvulnerable = Array.Empty<AudioClip>();
}

public sealed class MiddleBossSFXData
{
    public AudioClip[] SFXBossMiddleSpawn = Array.Empty<AudioClip>();
    public AudioClip[] SFXBossMiddleHit = Array.Empty<AudioClip>();
    public AudioClip[] SFXBossMiddleDead = Array.Empty<AudioClip>();
    public AudioClip[] SFXBossMiddleMove = Array.Empty<AudioClip>();
    public AudioClip[] SFXBossMiddleMoveAround = Array.Empty<AudioClip>();
    public AudioClip[] SFXBossMiddleFakeMove = Array.Empty<AudioClip>();
    public AudioClip[] SFXBossMiddleInvulnerable = Array.Empty<AudioClip>();
}

public sealed class OrbBossSFXData
{
    public AudioClip[] SFXBossOrbSpawned = Array.Empty<AudioClip>();
    public AudioClip[] SFXBossOrbHit = Array.Empty<AudioClip>();
    /// <summary>By shield hits since the orb last crossed over: each rings higher.</summary>
    public AudioClip[] SFXBossOrbHitShield = Array.Empty<AudioClip>();
    public AudioClip[] SFXBossOrbBreakShield = Array.Empty<AudioClip>();
    public AudioClip[] SFXBossOrbMove = Array.Empty<AudioClip>();
    public AudioClip[] SFXBossOrbDead = Array.Empty<AudioClip>();
}

public sealed class MenuSFXData
{
    public AudioClip? SFXSubMenuOpen;
    public AudioClip? SFXSubMenuClose;
    public AudioClip? SFXMenuOpen;
    public AudioClip? SFXMenuClose;
    public AudioClip[] SFXSelectionChanged = Array.Empty<AudioClip>();
    public AudioClip[] SFXSelectionChangedApply = Array.Empty<AudioClip>();
    public AudioClip[] SFXSelectionChangedAccessDenied = Array.Empty<AudioClip>();
}

/// <summary>Sounds that only some challenges use.</summary>
public sealed class CustomChallengesSFXData
{
    /// <summary>The leak effect's drip, played at one of <see cref="LeaksSFXPossiblePitches"/>.</summary>
    public AudioClip? LeaksSFX;
    public float[] LeaksSFXPossiblePitches = { 1f };
    public AudioClip[] HoopsRingEnemyDieSFX = Array.Empty<AudioClip>();
    public AudioClip[] DuetSpikeBallSpawnSFX = Array.Empty<AudioClip>();
    public AudioClip? DuetPlayerMoveSFX;
    public AudioClip? FogPlayerMoveSFX;
    public AudioClip? PredatorPlayerCannotMoveSFX;
}

/// <summary>The combo chain: kills in quick succession climb through <see cref="SFXComboChain"/>.</summary>
public sealed class ComboData
{
    /// <summary>Seconds of game time after a kill within which the next kill continues the chain.</summary>
    public float timeForComboReset = 1f;
    public AudioClip[] SFXComboStart = Array.Empty<AudioClip>();
    public AudioClip[] SFXComboChain = Array.Empty<AudioClip>();

    /// <summary>The chain clip for <paramref name="combo"/>, the last one beyond the chain's end; null for an empty chain.</summary>
    public AudioClip? GetComboClip(int combo) =>
        SFXComboChain.Length == 0 ? null : SFXComboChain[Math.Clamp(combo, 0, SFXComboChain.Length - 1)];
}

/// <summary>Sounds of the intro, the finale and the moves between challenges.</summary>
public sealed class CinematicsData
{
    public AudioClip? IntroStart;
    public float IntroOrbPitchStart = 1f;
    public float IntroOrbPitchShift = 0.05f;
    public AudioClip[] IntroOrbReleased = Array.Empty<AudioClip>();
    public AudioClip? FinaleFailStart;
    public AudioClip? FinaleSuccessStart;
    public AudioClip[] FinaleOrbSpawn = Array.Empty<AudioClip>();
    public AudioClip[] FinaleMissingOrbSpawn = Array.Empty<AudioClip>();
    public float FinaleOrbPitchStart = -1.8f;
    public float FinaleOrbPitchShift = -0.05f;
    public AudioClip[] FinaleOrbFusion = Array.Empty<AudioClip>();
    public AudioClip? ChallengeSuccessStart;
    public AudioClip? ChallengeChangeStart;
}

/// <summary>The music: the tracks with their reversed, layer and crescendo versions, the levels by progress, the stinger and the pitch bends.</summary>
public sealed class MusicData
{
    /// <summary>Plays the reversed track while the ball is dead.</summary>
    public bool useReverseTracks;
    public AudioClip[] track = Array.Empty<AudioClip>();
    public AudioClip[] reversedTrack = Array.Empty<AudioClip>();
    public AudioClip[] crescendoTrack = Array.Empty<AudioClip>();
    public AudioClip[] layerTrack = Array.Empty<AudioClip>();
    public float VolumeGame = 1f;
    public float VolumeMenu = 0.6f;
    public Curve MusicDefaultVolumeBasedOnProgress = Curve.Constant(1f);
    public Curve LayerTrackVolumeBasedOnProgress = Curve.Linear(0f, 0f, 1f, 1f);
    public Curve CrescendoVolumeBasedOnProgress = Curve.Linear(0.5f, 0f, 1f, 1f);
    public AudioClip? ChallengeEndStinger;
    public float ChallengeEndFadeOutTime = 0.5f;
    public float ChallengeEndFadePauseTime = 1f;
    public float ChallengeEndFadeInTime = 2f;
    public bool usePitchChangePlayerMove = true;
    public float defaultPitch = 1f;
    public float leftPitch = 1.05f;
    public float rightPitch = 0.95f;

    /// <summary>Seconds of track <paramref name="i"/>; 0 when there is none.</summary>
    public float GetTrackLenght(int i) => i >= 0 && i < track.Length && track[i] is { } t ? t.Length : 0f;
}
