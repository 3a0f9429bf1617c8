using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// A player made of code. After every frame it looks at the field (<see cref="FieldScan"/>) and
/// decides what its two thumbs do before the next one, through raw touches only
/// (<see cref="TouchPad"/>), never by calling into an enemy:
/// <list type="number">
/// <item>it sends the ball across (a tap on the ball's side, by the challenge's rules) when only
/// leaving now survives what it knows is coming, or when a danger is close and leaving is safe
/// (<see cref="DodgePlanner"/>); with no way out at all it still leaves at the last moment;</item>
/// <item>otherwise it deals with the most urgent enemy the side rules let it act on: taps a tap
/// enemy (again and again for one that needs several taps, and wherever a side-swapping one has
/// flown to), drags a finger through a swipe enemy, taps a bounce ball that heads for a side
/// position to turn it back;</item>
/// <item>with nothing to hit, it moves the ball away early from a danger on its way.</item>
/// </list>
/// No touch moves the ball by accident (<see cref="BallRules"/>). The skill sets the reaction
/// time, the aim, the pace of the thumbs and how early the ball is moved; the bot's own random
/// source is seeded, so a run replays exactly. The touches are in BotPlayer.Touches.cs.
/// </summary>
public sealed partial class BotPlayer : IDisposable
{
    // When nothing else is left, the ball is moved this close to a danger whatever waits across.
    private const float LastResort = 0.05f;
    private const float MoveCooldown = 0.1f;
    // The endless mode's fastest switch, reached at this score.
    private const float EndlessFastestSwitch = 0.25f, EndlessScoreForFastest = 250f;

    private readonly Scene _scene;
    private readonly IRandomSource _random;
    private readonly Action _think;
    private readonly DodgePlanner _planner = new();
    private bool _attached;

    private bool _wasMoving = true;
    private double _movingEndedAt = double.NegativeInfinity;

    public BotPlayer(Scene scene, BotSkill skill, ulong seed)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        Skill = skill ?? throw new ArgumentNullException(nameof(skill));
        _random = new RandomSource(seed);
        Pad = new TouchPad(scene);
        Scan = new FieldScan(scene, () => Skill.DrawReaction(_random));
        _think = Think;
    }

    public BotSkill Skill { get; }
    public TouchPad Pad { get; }
    public FieldScan Scan { get; }

    /// <summary>Taps sent at enemies (bounce balls included).</summary>
    public int Taps { get; private set; }

    /// <summary>Swipes started.</summary>
    public int Drags { get; private set; }

    /// <summary>Taps sent to move the ball.</summary>
    public int Moves { get; private set; }

    /// <summary>Thinks after every frame of the scene from now on.</summary>
    public BotPlayer Attach()
    {
        if (!_attached) _scene.FrameFinished += _think;
        _attached = true;
        return this;
    }

    public void Dispose()
    {
        if (_attached) _scene.FrameFinished -= _think;
        _attached = false;
    }

    // ---------------------------------------------------------------- one frame

    /// <summary>Looks at the frame just made and queues the touches for the next one.</summary>
    public void Think()
    {
        if (!Skill.Acts) return;
        Scan.Scan();

        var ball = PlayerManager.instance;
        var game = GameManager.instance;
        double now = _scene.Clock.Time;
        bool moving = ball?.IsMoving ?? true;
        if (_wasMoving && !moving) _movingEndedAt = now;
        _wasMoving = moving;

        bool playing = ball is { IsAlive: true } && game is not null && game.GetIsGameStarted()
                       && !PauseManager.Paused && !PauseManager.Unpausing;
        if (!playing)
        {
            EndDrag();
            return;
        }

        var rules = BallRules.Current();
        UpdateDrag(rules);

        bool own = PlayerManager.isLeft;
        float ownDanger = EarliestDanger(own);
        bool canSwitch = rules.TouchMovesBall && !moving && !PauseManager.JustUnpaused
                         && now - _movingEndedAt >= Cooldown(rules) + 0.5 / 60;
        if (rules.Challenge == eChallenges.Duet)
        {
            ThinkDuet(rules, canSwitch);
            return;
        }
        bool mayGo = false, mayStay = true;
        if (canSwitch)
        {
            FillPlanner(rules);
            mayGo = _planner.Survives(own, switchNow: true);
            mayStay = _planner.Survives(own, switchNow: false);
        }

        // Leave when only leaving now survives, or when a danger is close and leaving is safe; with
        // no way out at all, leave at the last moment all the same.
        if (canSwitch && (mayGo && (!mayStay || ownDanger <= Skill.EscapeLead) || !mayGo && !mayStay && ownDanger <= LastResort)
            && TryMove(rules))
            return;

        if (TryBossTactics(rules, canSwitch, mayGo)) return;
        if (HoldsFire(rules)) return;
        if (TryHitMostUrgent(rules)) return;
        if (TryTapBlind(rules)) return;

        // Nothing to hit: leave early from a danger on its way, if leaving is safe. In Inverse the
        // far side can only be cleared from there: go while what waits there is still little. An
        // enemy that stands still where it cannot be hit asks for a move too, as do the tutorial's
        // first lessons.
        if (canSwitch && mayGo && (ownDanger <= Skill.EarlyMoveLead
                                   || rules.Challenge == eChallenges.Inverse && WorkOnArrival(!own, rules) is > 0f and var work
                                   && work < ClearingBudget(rules)
                                   || StillEnemyOutOfReach()
                                   || TutorialAsksForMoves(rules)
                                   || WantsMove(rules)
                                   // A move thins the fog: the way to see again.
                                   || !Scan.View.Clear))
        {
            TryMove(rules);
            return;
        }
        if (rules.Challenge == eChallenges.SuperHot) NudgeTime(rules);
    }

    /// <summary>
    /// While the side the ball would go to lies hidden under a cover, enemies may wait unseen at
    /// its position: the player taps there blindly, as the side rules allow, before crossing.
    /// </summary>
    private bool TryTapBlind(BallRules rules)
    {
        if (!Scan.View.Clear || !rules.TouchMovesBall) return false;
        bool far = !PlayerManager.isLeft;
        if (!PlayerManager.CanInteractWithSide(far)) return false;
        var spot = far ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();
        if (Scan.View.Sees(spot)) return false;
        if (rules.Safe(Aimed(spot), spot, BlindReach, drag: false) is not { } point) return false;
        int thumb = FreeThumb(point);
        if (thumb < 0 || !TapPlay(point)) return false;
        UseThumb(thumb);
        BlindTaps++;
        return true;
    }

    // How far from the hidden side position a blind tap may land and still be worth it.
    private const float BlindReach = 0.6f;

    /// <summary>Taps sent blindly at a hidden side position.</summary>
    public int BlindTaps { get; private set; }

    // Time crawls in SuperHot unless the player acts, and waves come only as time goes by.
    private const float SlowTime = 0.3f, NudgeClearance = 1f;
    private static readonly System.Numerics.Vector3 NudgePoint = new(0f, -3.2f, 0f);

    /// <summary>With nothing to do and time crawling, a tap on the empty middle of the field sets it going again, while nothing is near.</summary>
    private void NudgeTime(BallRules rules)
    {
        if (GameManager.TIMESCALE >= SlowTime) return;
        var sightings = Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
            if (sightings[i].Noticed && sightings[i].Urgency < NudgeClearance) return;
        if (rules.WouldMove(new System.Numerics.Vector2(NudgePoint.X, NudgePoint.Y), drag: false)) return;
        int thumb = FreeThumb(NudgePoint);
        if (thumb < 0 || !TapPlay(NudgePoint)) return;
        UseThumb(thumb);
        Nudges++;
    }

    /// <summary>Taps that only set time going in SuperHot.</summary>
    public int Nudges { get; private set; }

    private bool StillEnemyOutOfReach()
    {
        var sightings = Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (s.Noticed && s.Killable && !s.Danger(s.Left).Exists && !PlayerManager.CanInteractWithSide(s.Left)) return true;
        }
        return false;
    }

    private static bool TutorialAsksForMoves(BallRules rules) =>
        rules.Challenge == eChallenges.Tutorial && TutorialManager.InTutorial
        && TutorialManager.currentStep_Tutorial == eSpawnSteps_Tutorial.movement;

    private static float Cooldown(BallRules rules) =>
        rules.Challenge == eChallenges.Duet ? 0.2f * MoveDuration(rules) : MoveCooldown;

    // How long a switch takes now: faster with score in the endless mode.
    private static float MoveDuration(BallRules rules)
    {
        float d = PlayerManager.instance?.playerMoveDuration ?? 1f;
        if (rules.Challenge != eChallenges.Endless || ChallengeManager.instance?.IsInEndlessMode() != true) return d;
        float score = GameManager.instance?.GetScore() ?? 0;
        return MathEx.Lerp(d, EndlessFastestSwitch, score / EndlessScoreForFastest);
    }

    /// <summary>The soonest any enemy the bot knows of can kill a ball standing on that side.</summary>
    private float EarliestDanger(bool left)
    {
        float soonest = float.PositiveInfinity;
        var sightings = Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (s.Noticed) soonest = MathF.Min(soonest, s.Danger(left).Start);
        }
        return soonest;
    }

    // ---------------------------------------------------------------- planning

    // Seconds one hit takes when both thumbs take turns, and never less than a frame (one hit is granted a frame).
    private float SecondsPerHit => MathF.Max(1f / 60f, Skill.ThumbInterval / 2f);

    private static float HitsWork(in Sighting s, float secondsPerHit) =>
        s.NeedsDrag ? 6f / 60f : s.HitsLeft * secondsPerHit;

    /// <summary>
    /// Hands the planner every known danger, on both sides. Enemies the thumbs are going to finish
    /// do not stay dangers: one the side rules let the bot hit now is left out when its turn comes
    /// in time, and otherwise counts only until the thumbs could have finished it; in Inverse the
    /// ones waiting across are left out if they can all be finished while the ball is on its way.
    /// </summary>
    private void FillPlanner(BallRules rules)
    {
        _planner.Clear();
        _planner.SwitchTime = MoveDuration(rules);
        _planner.Cooldown = Cooldown(rules);
        bool own = PlayerManager.isLeft;
        bool inverse = rules.Challenge == eChallenges.Inverse;
        bool clearableAcross = inverse && CanClearOnTheWay(!own, rules);
        float perHit = SecondsPerHit;
        var sightings = Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (!s.Noticed) continue;
            if (!s.Killable)
            {
                _planner.Add(true, s.DangerLeft, s.HurtsMovingBall);
                _planner.Add(false, s.DangerRight, s.HurtsMovingBall);
                continue;
            }
            var danger = s.Danger(s.Left);
            if (!danger.Exists) continue;
            if (PlayerManager.CanInteractWithSide(s.Left))
            {
                float finishedBy = Skill.Reaction + WorkBefore(s, perHit);
                if (s.Vulnerable && finishedBy < danger.Start) continue;
                if (!inverse) danger = danger with { End = MathF.Max(danger.Start, finishedBy) };
            }
            else if (clearableAcross)
            {
                continue;
            }
            else if (!inverse)
            {
                // Out of reach until the ball has left for the other side; finished soon after.
                danger = danger with { End = danger.Start + Skill.Reaction + HitsWork(s, perHit) };
            }
            _planner.Add(s.Left, danger, s.HurtsMovingBall);
        }
    }

    // The thumbs' work on every enemy they may hit now that is at least as urgent as this one, this one included.
    private float WorkBefore(in Sighting target, float perHit)
    {
        float work = 0f;
        var sightings = Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (!s.Noticed || !s.Killable || !PlayerManager.CanInteractWithSide(s.Left) || s.Urgency > target.Urgency) continue;
            work += HitsWork(s, perHit);
        }
        return work;
    }

    // Whether the side rules let a touch act on the enemy once the ball has started for that side.
    private static bool TappableAfterMove(in Sighting s, bool newBallLeft, BallRules rules) => rules.Challenge switch
    {
        eChallenges.Predator => true,
        eChallenges.Inverse => s.Left == newBallLeft,
        _ => s.Left != newBallLeft,
    };

    /// <summary>
    /// In Inverse the enemies waiting on the far side can be hit as soon as the ball sets off for
    /// it: whether the thumbs can finish all of them before the ball can be hurt there.
    /// </summary>
    private bool CanClearOnTheWay(bool left, BallRules rules) => WorkOnArrival(left, rules) < ClearingBudget(rules);

    // The thumbs' work on the enemies that threaten that side and become theirs once the ball sets off for it.
    private float WorkOnArrival(bool left, BallRules rules)
    {
        float work = 0f;
        var sightings = Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (!s.Noticed || !s.Killable || !TappableAfterMove(s, left, rules) || !s.Danger(left).Exists) continue;
            work += HitsWork(s, SecondsPerHit);
        }
        return work;
    }

    // What the thumbs can do between setting off and the ball being open to harm.
    private float ClearingBudget(BallRules rules) => 0.8f * MoveDuration(rules) - 1f / 60f - Skill.Reaction;
}
