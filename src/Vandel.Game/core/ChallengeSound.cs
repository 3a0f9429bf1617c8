using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// What a challenge changes in the sound table (<see cref="AudioManager"/>): a clip set of its own in
/// place of a usual one, a softer entry, the class its ring sounds take, whether its start plays the
/// challenge-change cue and whether its completion plays the completion sound. A clip of its own is
/// named by where the audio manager's records keep it. <see cref="None"/> changes nothing.
/// </summary>
public sealed record ChallengeSound
{
    /// <summary>Changes nothing: the sound table as it stands.</summary>
    public static ChallengeSound None { get; } = new();

    /// <summary>The ball's move sound, in place of the usual set.</summary>
    public Func<AudioManager, AudioClip?>? PlayerMove { get; init; }

    /// <summary>The spike balls' entry sounds, in place of the usual set.</summary>
    public Func<AudioManager, AudioClip[]>? SpikeBallSpawn { get; init; }

    /// <summary>A ring's closing sounds, in place of the usual set.</summary>
    public Func<AudioManager, AudioClip[]>? RingDie { get; init; }

    /// <summary>The level of a swipe enemy's entry sound.</summary>
    public float SwipeSpawnVolume { get; init; } = 1f;

    /// <summary>The level of a ring's closing tone.</summary>
    public float RingSpawnVolume { get; init; } = 1f;

    /// <summary>The class the ring sounds take: their cooldown and their priority.</summary>
    public AudioManager.eSoundType RingClass { get; init; } = AudioManager.eSoundType.ring;

    /// <summary>A run's start plays the challenge-change cue.</summary>
    public bool StartCue { get; init; } = true;

    /// <summary>The spawner's completion event of the challenge plays the completion sound.</summary>
    public bool CompletionSound { get; init; }
}
