using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// A player made of code. After every frame it looks at the field (<see cref="FieldScan"/>) and
/// decides what its two thumbs do before the next one, through raw touches only
/// (<see cref="TouchPad"/>), never by calling into an enemy:
/// <list type="number">
/// <item>when a danger on the ball's side is about to arrive, it taps the ball's side to send the
/// ball across, provided the other side will be safe when the ball can be hurt again (or it has no
/// choice left);</item>
/// <item>otherwise it deals with the most urgent enemy it may act on: taps a tap enemy (again and
/// again for one that needs several taps, and wherever a side-swapping one has flown to), drags a
/// finger through a swipe enemy, taps a bounce ball that heads for a side position to turn it
/// back;</item>
/// <item>with nothing to hit, it moves the ball away early from a danger that is on its way.</item>
/// </list>
/// Every touch is placed so that it does not move the ball by accident. The skill sets the
/// reaction time, the aim, the pace of the thumbs and how early the ball is moved; the bot's own
/// random source is seeded, so a run replays exactly.
/// </summary>
public sealed class BotPlayer : IDisposable
{
    // A swiping finger is lifted before the touch layer could take it for a long press (1.4 s).
    private const double MaxDragSeconds = 1.0;
    // Side to side, so the finger keeps moving over its target in every frame.
    private const float DragWobble = 0.3f;
    // When nothing else is left, the ball is moved this close to a danger whatever waits across.
    private const float LastResort = 0.05f;
    // A bounce ball is turned back when it would reach a side position within this many seconds.
    private const float DeflectAhead = 1.2f;
    private const float MoveCooldown = 0.1f;

    private readonly Scene _scene;
    private readonly IRandomSource _random;
    private readonly Action _think;
    private readonly double[] _thumbFreeAt = new double[2];
    private bool _attached;

    private readonly DodgePlanner _planner = new();
    private bool _wasMoving = true;
    private double _movingEndedAt = double.NegativeInfinity;

    private long _dragId;
    private int _dragThumb;
    private bool _dragBallLeft;
    private double _dragSince;
    private Vector3 _dragPosition;
    private Enemy? _dragTarget;
    private int _wobble = 1;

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
        bool mustGo = false, mayGo = false, mayStay = true;
        if (canSwitch)
        {
            FillPlanner(rules);
            mayGo = _planner.Survives(own, shieldedFor: 0f, freeIn: 0f, switchNow: true);
            mayStay = _planner.Survives(own, shieldedFor: 0f, freeIn: 0f, switchNow: false);
            mustGo = mayGo && !mayStay;
        }

        // Leave when only leaving now survives, or when a danger is close and leaving is safe; with
        // no way out at all, leave at the last moment all the same.
        if (canSwitch && (mustGo || mayGo && ownDanger <= Skill.EscapeLead || !mayGo && !mayStay && ownDanger <= LastResort)
            && TryMove(rules))
            return;

        if (TryHitMostUrgent(rules)) return;

        // Nothing to hit: leave early from a danger that is on its way, if leaving is safe.
        if (canSwitch && mayGo && ownDanger <= Skill.EarlyMoveLead) TryMove(rules);
    }

    /// <summary>Hands the planner every known danger, on both sides.</summary>
    private void FillPlanner(BallRules rules)
    {
        _planner.Clear();
        _planner.SwitchTime = MoveDuration(rules);
        _planner.Cooldown = Cooldown(rules);
        bool own = PlayerManager.isLeft;
        bool clearable = CanClearOnTheWay(!own, rules);
        var sightings = Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (!s.Noticed) continue;
            // Enemies the thumbs will finish while the ball is on its way there do not count.
            bool cleared = clearable && s.Killable && TappableAfterMove(s, !own, rules);
            if (!(cleared && !own)) _planner.Add(true, s.DangerLeft, s.HurtsMovingBall);
            if (!(cleared && own)) _planner.Add(false, s.DangerRight, s.HurtsMovingBall);
        }
    }

    private static float Cooldown(BallRules rules) =>
        rules.Challenge == eChallenges.Duet ? 0.2f * MoveDuration(rules) : MoveCooldown;

    // How long a switch takes now: faster with score in the endless mode.
    private static float MoveDuration(BallRules rules)
    {
        float d = PlayerManager.instance?.playerMoveDuration ?? 1f;
        if (rules.Challenge != eChallenges.Endless || ChallengeManager.instance?.IsInEndlessMode() != true) return d;
        float score = GameManager.instance?.GetScore() ?? 0;
        return MathEx.Lerp(d, 0.25f, score / 250f);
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

    // A switching ball can be hurt once 80 % of the switch is done (at once by some enemies in Hoops and Duet).
    private static float ArrivalFrom(BallRules rules) => 0.8f * MoveDuration(rules) - 1f / 60f;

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
    private bool CanClearOnTheWay(bool left, BallRules rules)
    {
        float work = 0f;
        var sightings = Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (!s.Noticed || !s.Killable || !TappableAfterMove(s, left, rules) || !s.Danger(left).Exists) continue;
            // A tap a frame at best, both thumbs taking turns; a swipe takes a handful of frames.
            work += s.NeedsDrag ? 6f / 60f : s.HitsLeft * MathF.Max(1f / 60f, Skill.ThumbInterval / 2f);
        }
        return work + Skill.Reaction < ArrivalFrom(rules);
    }

    // ---------------------------------------------------------------- touches

    private static int ThumbFor(Vector3 point) => point.X < 0f ? 0 : 1;

    private bool ThumbReady(int thumb) =>
        _scene.Clock.RealtimeSinceStartup >= _thumbFreeAt[thumb] && (_dragId == 0 || _dragThumb != thumb);

    private void UseThumb(int thumb) => _thumbFreeAt[thumb] = _scene.Clock.RealtimeSinceStartup + Skill.ThumbInterval;

    private Vector3 Aimed(Vector3 point)
    {
        var e = Skill.DrawAimError(_random);
        return point + new Vector3(e, 0f);
    }

    private bool TryMove(BallRules rules)
    {
        var point = rules.MovePoint();
        int thumb = ThumbFor(point);
        if (!ThumbReady(thumb)) return false;
        var aimed = Aimed(point);
        // A wild tap that would no longer move the ball is pulled back onto the ball.
        if (!rules.WouldMove(new Vector2(aimed.X, aimed.Y), drag: false, margin: -BallRules.Margin)) aimed = point;
        if (!TapPlay(aimed)) return false;
        UseThumb(thumb);
        Moves++;
        if (_dragId != 0) EndDrag();
        return true;
    }

    /// <summary>Taps or starts a swipe on the most urgent enemy the side rules let the bot act on.</summary>
    private bool TryHitMostUrgent(BallRules rules)
    {
        var sightings = Scan.Sightings;
        int best = -1;
        float bestUrgency = float.PositiveInfinity;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (!s.Noticed || !s.Vulnerable || !PlayerManager.CanInteractWithSide(s.Left)) continue;
            if (!ThumbReady(ThumbFor(s.Position))) continue;
            // One finger swipes at a time; it finds the next swipe enemy itself.
            if (s.NeedsDrag && _dragId != 0) continue;
            float urgency = s.Kind == EnemyKind.BounceBall ? BounceUrgency(s) : s.Urgency;
            if (s.Kind == EnemyKind.BounceBall && urgency > DeflectAhead) continue;
            if (best >= 0 && urgency >= bestUrgency) continue;
            best = i;
            bestUrgency = urgency;
        }
        if (best < 0) return false;

        var target = sightings[best];
        return target.NeedsDrag ? TryStartDrag(target, rules) : TryTap(target, rules);
    }

    // A bounce ball matters where the ball may go: the side opposite to it now.
    private static float BounceUrgency(in Sighting s) => s.Danger(!PlayerManager.isLeft).Start;

    private bool TryTap(in Sighting target, BallRules rules)
    {
        int thumb = ThumbFor(target.Position);
        if (rules.Safe(Aimed(target.Position), target.Position, target.Reach * 2f, drag: false) is not { } point) return false;
        if (!TapPlay(point)) return false;
        UseThumb(thumb);
        Taps++;
        return true;
    }

    /// <summary>A tap for the game only: none lands on an interface control, such as a pause button.</summary>
    private bool TapPlay(Vector3 world)
    {
        if (Pad.ToScreen(world) is not { } pixel || Pad.OverControl(pixel)) return false;
        return Pad.TapPixel(pixel);
    }

    // ---------------------------------------------------------------- swiping

    private bool TryStartDrag(in Sighting target, BallRules rules)
    {
        // The finger comes down beside the enemy; that touch-down is also a tap and must not move the ball.
        var wanted = Aimed(target.Position + new Vector3(0f, DragWobble, 0f));
        if (rules.Safe(wanted, target.Position, target.Reach, drag: false) is not { } point) return false;
        if (Pad.ToScreen(point) is not { } pixel || Pad.OverControl(pixel)) return false;
        long id = Pad.Press(point);
        if (id == 0) return false;
        _dragId = id;
        _dragThumb = ThumbFor(point);
        _dragBallLeft = PlayerManager.isLeft;
        _dragSince = _scene.Clock.RealtimeSinceStartup;
        _dragPosition = point;
        _dragTarget = target.Enemy;
        UseThumb(_dragThumb);
        Drags++;
        return true;
    }

    /// <summary>Moves a swiping finger on through its target, or to the next swipe enemy, or lifts it.</summary>
    private void UpdateDrag(BallRules rules)
    {
        if (_dragId == 0) return;
        if (PlayerManager.isLeft != _dragBallLeft || _scene.Clock.RealtimeSinceStartup - _dragSince > MaxDragSeconds)
        {
            EndDrag();
            return;
        }
        if (!FindDragTarget(out var target))
        {
            EndDrag();
            return;
        }
        _dragTarget = target.Enemy;

        _wobble = -_wobble;
        var wanted = target.Position + new Vector3(0f, DragWobble * _wobble, 0f);
        var step = wanted - _dragPosition;
        float max = Skill.FingerSpeed * MathF.Max(_scene.Clock.UnscaledDeltaTime, 1f / 240f);
        if (step.Length() > max) step = Vector3.Normalize(step) * max;
        // Drags move the ball by the automatic rules too: the finger keeps to the safe part of the screen.
        if (rules.Safe(_dragPosition + step, target.Position, float.PositiveInfinity, drag: true) is not { } next)
        {
            EndDrag();
            return;
        }
        _dragPosition = next;
        Pad.Move(_dragId, next);
    }

    private bool FindDragTarget(out Sighting target)
    {
        var sightings = Scan.Sightings;
        int best = -1;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (!s.NeedsDrag || !s.Noticed || !PlayerManager.CanInteractWithSide(s.Left)) continue;
            if (s.Enemy == _dragTarget)
            {
                target = s;
                return true;
            }
            if (best < 0 || s.Urgency < sightings[best].Urgency) best = i;
        }
        target = best >= 0 ? sightings[best] : default;
        return best >= 0;
    }

    private void EndDrag()
    {
        if (_dragId == 0) return;
        Pad.Release(_dragId, _dragPosition);
        _dragId = 0;
        _dragTarget = null;
        UseThumb(_dragThumb);
    }
}
