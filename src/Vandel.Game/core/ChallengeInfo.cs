using System.Collections.Immutable;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>How a challenge's objective is measured: its kind and its target in seconds or points.</summary>
/// <remarks>Each target has a plain value and a continuous-mode one; the continuous ones are in force
/// because <see cref="GameManager.ContinuousMode"/> never changes.</remarks>
public readonly record struct Objective(eChallengType Kind, float Plain, float Continuous)
{
    /// <summary>No objective of its own (the tutorial): whatever kind was set before stays.</summary>
    public static Objective None => new(eChallengType.Count, 0f, 0f);
    /// <summary>Ended by its script; no score completes it.</summary>
    public static Objective Scripted => new(eChallengType.Scripted, 0f, 0f);
    /// <summary>Ended by the boss's death.</summary>
    public static Objective Boss => new(eChallengType.Stages, 0f, 0f);
    /// <summary>No end but the ball's death: the endless modes.</summary>
    public static Objective Endless => new(eChallengType.Endless, 0f, 0f);
    public static Objective Scoring(float plain, float continuous) => new(eChallengType.Scoring, plain, continuous);
    public static Objective Survive(float plain, float continuous) => new(eChallengType.Survive, plain, continuous);
    public static Objective TimeAttack(float plain, float continuous) => new(eChallengType.TimeAttack, plain, continuous);
}

/// <summary>Who declares a challenge won.</summary>
public enum CompletionSource
{
    /// <summary>Its own manager (the intro and the tutorial), or nobody (the endless modes).</summary>
    Manager,
    /// <summary>The spawner, when the objective is met.</summary>
    Objective,
    /// <summary>The spawner, when the boss dies (the bosses and the speed runs).</summary>
    Boss,
}

/// <summary>Which list the continuous mode may pick a challenge from.</summary>
public enum ChallengeGroup
{
    /// <summary>Never picked: the intro, the tutorial and the finale come their own ways.</summary>
    None,
    /// <summary>The stages and their bosses, taking turns with the others.</summary>
    Campaign,
    /// <summary>The rule-changing challenges and the speed runs; once all is done, one of them at random.</summary>
    Other,
}

/// <summary>How a challenge is open besides through the completions that unlock it.</summary>
public enum ChallengeOpening
{
    /// <summary>Only a completion, or unlocking everything, opens it.</summary>
    ByUnlock,
    /// <summary>Open again when the progress is reset (the intro).</summary>
    AfterReset,
    /// <summary>Opened at every start and left alone by unlocking everything (the tutorial).</summary>
    Always,
}

/// <summary>The manager whose script drives a challenge, where one does.</summary>
public enum ChallengeScript
{
    None,
    Intro,
    Tutorial,
    Finale,
}

/// <summary>A flag of <see cref="ChallengeData"/>, reached by reference.</summary>
public delegate ref bool ChallengeFlag(ChallengeData data);

/// <summary>The pair of flags a challenge has in the saved record: unlocked and completed.</summary>
public sealed record ChallengeFlags(ChallengeFlag Unlocked, ChallengeFlag Completed);

/// <summary>How a touch moves the ball.</summary>
public enum BallControls
{
    /// <summary>A tap on the ball sends it across; with the automatic move, a touch on its own half does.</summary>
    Standard,
    /// <summary>A touch on the far half sends the ball there (Inverse).</summary>
    FarHalf,
    /// <summary>A touch on either half beyond the middle band switches both balls (Duet).</summary>
    EitherHalf,
    /// <summary>No touch moves it: it switches by itself whenever a tap or swipe enemy is hit or dies, and a touch on it fails (Predator).</summary>
    ByItself,
}

/// <summary>Which side a tap or drag may act on.</summary>
public enum OpenSide
{
    /// <summary>The side opposite the ball.</summary>
    Opposite,
    /// <summary>The ball's own side.</summary>
    Own,
    /// <summary>Either side, but only while the ball is not moving.</summary>
    EitherWhileStill,
}

/// <summary>
/// What a challenge changes in the player's ball: how touches move it, where taps may act, whether
/// a switch spares it, its move curve, a second ball and a ring at each move.
/// </summary>
public sealed record PlayerRules
{
    /// <summary>The ball of every challenge that changes nothing in it.</summary>
    public static PlayerRules Plain { get; } = new();

    public BallControls Controls { get; init; }

    public OpenSide OpenSide { get; init; }

    /// <summary>An enemy may kill the ball during the first 80 % of a switch too, which spares it elsewhere.</summary>
    public bool HurtWhileSwitching { get; init; }

    /// <summary>A switch follows the Hoops move curve rather than the plain one.</summary>
    public bool HoopsMoveCurve { get; init; }

    /// <summary>
    /// A second ball stands on the other side: both travel the two paths at each switch, which
    /// takes the Duet duration and cannot be cut short, and both spawn and die together.
    /// </summary>
    public bool SecondBall { get; init; }

    /// <summary>Each switch first brings a ring on the side the ball leaves.</summary>
    public bool RingOnEachMove { get; init; }
}

/// <summary>When a ring kills.</summary>
public enum RingRule
{
    /// <summary>A ring kills the ball if the ball is on its side when it has closed.</summary>
    Dodge,
    /// <summary>The rule turned round: the ball must be inside the hoop; the rings look and turn as hoops and tell a pass (Hoops).</summary>
    Hoop,
    /// <summary>A ball stands on each side: a ring kills unless the balls are moving (Duet).</summary>
    BothSides,
}

/// <summary>What a challenge changes in the sounds: clips of its own and the loudness of some cues.</summary>
public sealed record ChallengeSounds
{
    /// <summary>The sounds of every challenge that changes none.</summary>
    public static ChallengeSounds Plain { get; } = new();

    /// <summary>The ball's move start, in place of the plain clips.</summary>
    public Func<CustomChallengesSFXData, AudioClip?>? PlayerMove { get; init; }

    /// <summary>A bounce or spike ball's spawn, in place of the plain clips.</summary>
    public Func<CustomChallengesSFXData, AudioClip[]>? SpikeBallSpawn { get; init; }

    /// <summary>A ring's closing, in place of the plain clips.</summary>
    public Func<CustomChallengesSFXData, AudioClip[]>? RingDie { get; init; }

    /// <summary>Volume of a swipe enemy's entry.</summary>
    public float SwipeSpawnVolume { get; init; } = 1f;

    /// <summary>Volume of a ring's entry.</summary>
    public float RingSpawnVolume { get; init; } = 1f;

    /// <summary>The rings' sounds wait their turn with the player's rather than with the rings'.</summary>
    public bool RingsSoundAsPlayer { get; init; }
}

/// <summary>
/// The fixed facts of one challenge: the text key of its name, its palette, its objective, who
/// declares it won, what completing it opens, its flags in the save, where the continuous mode and
/// the palette service place it, and what it changes in the spawner, the ball, the rings and the sounds.
/// </summary>
public sealed class ChallengeInfo
{
    internal ChallengeInfo(eChallenges challenge, eLocalizedValues nameKey, eColorPalettes linkedPalette,
        Objective objective, CompletionSource completedBy, params eChallenges[] unlocks)
    {
        Challenge = challenge;
        NameKey = nameKey;
        LinkedPalette = linkedPalette;
        Objective = objective;
        CompletedBy = completedBy;
        Unlocks = ImmutableArray.Create(unlocks);
        // Every challenge but the intro and the endless modes has the achievement of its own name.
        Achievement = Enum.TryParse("e" + challenge, ignoreCase: true, out eAchievements a) ? a : null;
    }

    public eChallenges Challenge { get; }
    public eLocalizedValues NameKey { get; }

    /// <summary><see cref="eColorPalettes.Count"/> means "keep the palette in use".</summary>
    public eColorPalettes LinkedPalette { get; }

    public Objective Objective { get; }

    /// <summary>
    /// Who raises the completion: for <see cref="CompletionSource.Objective"/> and
    /// <see cref="CompletionSource.Boss"/> it is the spawner's event of this challenge
    /// (<see cref="EnemySpawner.CompletionEvent"/>).
    /// </summary>
    public CompletionSource CompletedBy { get; }

    /// <summary>True when the spawner raises this challenge's completion event.</summary>
    public bool CompletedBySpawner => CompletedBy != CompletionSource.Manager;

    /// <summary>The challenges that completing this one opens, in the order they are announced.</summary>
    public ImmutableArray<eChallenges> Unlocks { get; }

    /// <summary>The achievement completing it earns; none for the intro.</summary>
    public eAchievements? Achievement { get; }

    /// <summary>
    /// Its place, from 1, in the first frame's restating of the achievements of challenges already
    /// completed; none for those it leaves out (the intro and the bosses).
    /// </summary>
    public int? AchievementRestatedAt { get; init; }

    /// <summary>
    /// Its place in the palette service's table of subscriptions (<see cref="PaletteWiring"/>), where the
    /// service unlocks this palette on the spawner's completion; none where the service does not follow it.
    /// </summary>
    public int? PaletteFollowedAt { get; init; }

    /// <summary>Its unlock and completion flags in <see cref="ChallengeData"/>.</summary>
    public ChallengeFlags? Flags { get; init; }

    /// <summary>Which list of the continuous mode it is picked from.</summary>
    public ChallengeGroup Group { get; init; }

    public ChallengeOpening Opening { get; init; }

    /// <summary>The manager whose script drives it.</summary>
    public ChallengeScript Script { get; init; }

    /// <summary>A death never costs a life, so it never moves on by failing (the tutorial).</summary>
    public bool UnlimitedLives { get; init; }

    /// <summary>Completed, it counts towards the finale's success (all but the tutorial).</summary>
    public bool CountsForFinale { get; init; } = true;

    /// <summary>The endless challenge, in both its modes.</summary>
    public bool IsEndless { get; init; }

    /// <summary>
    /// Played by its script from start to end (the intro and the finale): no ball, no pause, no
    /// score, lives or pause button, no continuous mode and no start cue.
    /// </summary>
    public bool IsScripted => Objective.Kind == eChallengType.Scripted;

    /// <summary>Played in the continuous mode, with lives and a move to another challenge at its end.</summary>
    public bool PlaysContinuous => !IsScripted && !IsEndless;

    /// <summary>Not a script from start to end, and its deaths are counted: the lives counter shows in the continuous mode.</summary>
    public bool ShowsLives => !IsScripted && !UnlimitedLives;

    /// <summary>What it changes in the spawner: pace, wave sets, set-up and the boss that ends it.</summary>
    internal ChallengeRules Rules { get; init; } = null!;

    public PlayerRules Player { get; init; } = PlayerRules.Plain;

    public RingRule Rings { get; init; }

    /// <summary>Its rings are hoops to pass through, which the Hoops hint teaches.</summary>
    public bool RingsAreHoops => Rings == RingRule.Hoop;

    public ChallengeSounds Sounds { get; init; } = ChallengeSounds.Plain;
}
