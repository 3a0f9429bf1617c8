using System.Collections.Immutable;

namespace Vandel.Game;

/// <summary>The pace a run starts at: the pause after each wave and the multiplier that divides a wave's entry waits.</summary>
/// <remarks><see cref="FollowsEndlessMode"/> marks the endless challenge, whose start depends on the mode.</remarks>
internal readonly record struct PaceRule(float TimeBetweenWaves, float SpawnSpeedMultiplier = 1f)
{
    public bool FollowsEndlessMode { get; init; }
}

/// <summary>
/// How the pace moves with the survive clock: from the start values to the end values as the share
/// of the time spent goes from 0 to 1. A <see cref="TimeForMaxDifficulty"/> below 1 starts the ramp
/// part-way and reaches the end once that share of the time is spent.
/// </summary>
internal sealed class TimedRamp
{
    public required float TimeBetweenWavesFrom { get; init; }
    public required float TimeBetweenWavesTo { get; init; }
    public required float SpawnSpeedMultiplierFrom { get; init; }
    public required float SpawnSpeedMultiplierTo { get; init; }
    public float TimeForMaxDifficulty { get; init; } = 1f;

    /// <summary>The Duet spike balls' speed, ramped alongside.</summary>
    public (float From, float To)? SpikeBallSpeed { get; init; }
}

/// <summary>The wave-set builders, by the name of the set each one appends.</summary>
internal enum WaveSet
{
    Easy,
    Medium,
    Hard,
    Swipes,
    Speedrun1,
    Speedrun2,
    Speedrun3,
    Rings,
    Predator,
    ThreatShift,
    Fog,
    Mirror,
}

/// <summary>The boss whose death completes a challenge.</summary>
internal enum BossKind
{
    None,
    Middle,
    /// <summary>One worm, whose death completes it.</summary>
    Worm,
    /// <summary>A worm that splits in two when it dies; the challenge is won when both halves are dead too.</summary>
    SplittingWorm,
    Orb,
}

/// <summary>A challenge's own way of choosing a set, where it is more than a list of builders.</summary>
internal delegate void WaveChoice(WaveSetChooser chooser, ChallengeRules rules, int setsPlayed, List<SpawnWave> set);

/// <summary>What a challenge starts at a run's set-up beside its pace: its script, its extras or its boss.</summary>
internal delegate void ChallengeSetUp(EnemySpawner spawner, ChallengeRules rules);

/// <summary>
/// What a challenge changes in the spawner: its starting pace and how the survive clock ramps it,
/// the sets of waves it plays, what its set-up starts, and the boss that ends it. The catalogue
/// row of each challenge holds its rules; <see cref="Endless"/> holds the endless challenge's.
/// </summary>
internal sealed class ChallengeRules
{
    public required PaceRule Pace { get; init; }

    /// <summary>The ramp on the survive clock; none keeps the starting pace.</summary>
    public TimedRamp? Ramp { get; init; }

    /// <summary>The builders of each new set, appended in this order; used when <see cref="ChooseWaves"/> is unset.</summary>
    public ImmutableArray<WaveSet> WaveSets { get; init; } = [];

    /// <summary>The challenge's own set choice; unset plays a new set of <see cref="WaveSets"/>.</summary>
    public WaveChoice? ChooseWaves { get; init; }

    /// <summary>What the set-up starts; unset starts nothing beside the pace.</summary>
    public ChallengeSetUp? SetUp { get; init; }

    /// <summary>The boss whose death completes the challenge.</summary>
    public BossKind Boss { get; init; }

    /// <summary>Every wave entry also comes on the other side, mirrored (<see cref="WavePlayback"/>).</summary>
    public bool MirroredEntries { get; init; }

    /// <summary>
    /// The endless challenge, in both its modes: its pace and sets follow the mode, and its bosses
    /// come with the score (<see cref="EndlessBossSchedule"/>), completing nothing.
    /// </summary>
    public static ChallengeRules Endless { get; } = new()
    {
        Pace = new(1f) { FollowsEndlessMode = true },
        ChooseWaves = WaveSetChooser.ChooseEndlessSet,
    };

    /// <summary>The rules of a catalogued challenge or of <see cref="eChallenges.Endless"/>; none for any other value.</summary>
    public static ChallengeRules? For(eChallenges challenge) => ChallengeCatalogue.Find(challenge)?.Rules;
}
