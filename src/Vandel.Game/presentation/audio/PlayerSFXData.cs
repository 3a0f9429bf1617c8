using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The player's sounds: spawning, the lives animation, moves, death, a finished objective, the tap
/// feedback and the looping drag sounds with the curve from a finger's speed to their volume, plus
/// the level of the tap feedback in game and in the menu. The touch feedback reads the drag sounds
/// through the audio service.
/// </summary>
public sealed class PlayerSFXData
{
    public AudioClip[] SFXPlayerSpawn = Array.Empty<AudioClip>();
    public AudioClip[] SFXPlayerSpawnLivesAnimationUI = Array.Empty<AudioClip>();
    public AudioClip[] SFXPlayerMoveStart = Array.Empty<AudioClip>();
    public AudioClip[] SFXPlayerMovePreEnd = Array.Empty<AudioClip>();
    public AudioClip[] SFXPlayerDeath = Array.Empty<AudioClip>();
    public AudioClip[] SFXChallengeComplete = Array.Empty<AudioClip>();
    public AudioClip[] SFXPlayerTap = Array.Empty<AudioClip>();

    /// <summary>Looping drag sounds; a new trail picks one, each with the same chance.</summary>
    public AudioClip[] SFXPlayerSwipe = Array.Empty<AudioClip>();

    /// <summary>
    /// Drag volume by the finger's speed sample (pixels per frame times the frame's seconds). Silent
    /// at rest and full from 0.5, a brisk 1800 pixels a second at 60 frames a second: a slow drag
    /// whispers, a swipe across the screen sounds fully.
    /// </summary>
    public Curve SwipeVolumeBySpeed = Curve.Linear(0f, 0f, 0.5f, 1f);

    /// <summary>Level of the tap feedback group during a run, in dB.</summary>
    public float playerInteractionFeedback_VolumeGame = -10f;

    /// <summary>Level of the tap feedback group in the menu, in dB: taps there are the only sound.</summary>
    public float playerInteractionFeedback_VolumeMenu = 10f;

    public float PlayerInteractionFeedback_VolumeGame => playerInteractionFeedback_VolumeGame;
    public float PlayerInteractionFeedback_VolumeMenu => playerInteractionFeedback_VolumeMenu;
}
