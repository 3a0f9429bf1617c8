using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The player's sound record on the audio service. For now it holds what the touch feedback asks
/// of it: the looping drag sounds, one of which each new drag trail plays, and the curve from a
/// finger's speed to that sound's volume. The clips themselves come with the game's sounds; until
/// then the list is empty and a drag is silent.
/// </summary>
public sealed class PlayerSFXData
{
    /// <summary>Looping drag sounds; a new trail picks one, each with the same chance.</summary>
    public AudioClip[] SFXPlayerSwipe = Array.Empty<AudioClip>();

    /// <summary>
    /// Drag volume by the finger's speed sample (pixels per frame times the frame's seconds). Silent
    /// at rest and full from 0.5, a brisk 1800 pixels a second at 60 frames a second: a slow drag
    /// whispers, a swipe across the screen sounds fully.
    /// </summary>
    public Curve SwipeVolumeBySpeed = Curve.Linear(0f, 0f, 0.5f, 1f);
}
