using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// The bot's eyes. Once a frame it looks over the scene's live enemies (pooled ones handed out by
/// the pools, and the bounce balls made for each spawn; <see cref="EnemyRoster"/>) and describes each as a
/// <see cref="Sighting"/>: its kind, where it is, what it still needs, and when it could kill a
/// ball on either side. It remembers each enemy's life to know when the bot first saw it and how
/// fast it moves. Everything is read from the game's own state; nothing is changed.
///
/// It sees only what a player could (<see cref="FieldView"/>): an enemy hidden by a cover or lost
/// in the fog is known by the memory of its last sighting, carried on at the pace it was seen
/// going, and one that came while nothing could be seen is not known at all. A player hears an
/// enemy die, so one that is gone is forgotten, seen or not.
/// </summary>
public sealed class FieldScan
{
    /// <summary>Radius round a side position inside which an enemy kills the ball.</summary>
    public const float KillRadius = 0.5f;

    // A ring looks at the ball during a short window round the moment it has closed and once more
    // just after. A ball that is not there to be hurt at that last look survives; these bounds
    // cover the last look with a frame to spare either way.
    private const float RingLastLookFrom = -0.01f, RingLastLookTo = 0.07f;
    // In Hoops the ball must be inside the ring in one frame of a longer window (from 0.1 s before
    // the ring has closed to 0.075 s after); these bounds keep a frame inside it either way.
    private const float HoopWindowFrom = -0.08f, HoopWindowTo = 0.05f;
    // Once the window has run a frame with the ball inside, that ring is passed.
    private const float HoopWindowStarted = 0.08f;

    // Bounce balls are followed this far ahead, at this step; their kill zone is widened a little.
    private const float BounceHorizon = 1.6f;
    private const float BounceStep = 1f / 60f;
    private const float BounceKillRadius = KillRadius + 0.25f + 0.15f;

    // How long past its expected arrival an unseen enemy is still believed where it was heading,
    // and how long a bounce ball's flight is followed unseen.
    private const float StaleAfterArrival = 0.3f;
    private const float BounceMemory = 1f;

    private sealed class Track
    {
        public long LastFrame;
        public double NoticeAt;
        public double BornAt;
        public Vector3 LastPosition;
        public Vector3 Velocity;
        public bool HasVelocity;
        // Seen in this life; when last, and as what.
        public bool Seen;
        public double SeenAt;
        public Sighting LastSeen;

        // As a new record is, for a spare one taken again.
        public Track Cleared()
        {
            LastFrame = 0;
            NoticeAt = BornAt = SeenAt = 0;
            LastPosition = Velocity = default;
            HasVelocity = Seen = false;
            LastSeen = default;
            return this;
        }
    }

    private readonly Scene _scene;
    private readonly Func<double> _reaction;
    // Room for every enemy the pools and stocks hold, made ahead with records for them: the bot's
    // garbage counts in the game's, and a record is made the first time the bot meets an enemy.
    private const int TracksAhead = 768;
    private readonly Dictionary<Enemy, Track> _tracks = new(TracksAhead);
    private readonly Stack<Track> _spareTracks = new(TracksAhead);
    private readonly List<Enemy> _stale = new(TracksAhead);
    private readonly List<Sighting> _sightings = new(64);
    private long _lastFrame = -1;
    private double _lastTime;
    private double _lastSeenTime;

    /// <param name="scene">The scene whose enemies are looked over.</param>
    /// <param name="reaction">Draws the seconds (real time) between an enemy's appearance and the bot noticing it.</param>
    public FieldScan(Scene scene, Func<double> reaction)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        _reaction = reaction ?? throw new ArgumentNullException(nameof(reaction));
        View = new FieldView(scene);
        for (int i = 0; i < TracksAhead; i++) _spareTracks.Push(new Track());
        Roster = new EnemyRoster(scene);
    }

    /// <summary>The scene's enemies and bosses, looked over instead of every object.</summary>
    public EnemyRoster Roster { get; }

    /// <summary>What the screen shows this frame.</summary>
    public FieldView View { get; }

    /// <summary>Some enemy the bot knows of is out of sight now.</summary>
    public bool Remembering { get; private set; }

    /// <summary>What the last <see cref="Scan"/> saw.</summary>
    public IReadOnlyList<Sighting> Sightings => _sightings;

    /// <summary>Looks at the field as this frame left it.</summary>
    public void Scan()
    {
        long frame = _scene.Clock.FrameCount;
        if (frame == _lastFrame) return;
        double now = _scene.Clock.Time;
        double real = _scene.Clock.RealtimeSinceStartup;
        float dt = (float)(now - _lastTime);
        bool consecutive = frame == _lastFrame + 1;
        _lastFrame = frame;
        _lastTime = now;
        _sightings.Clear();
        View.Update();
        Remembering = false;

        Roster.Update();
        var enemies = Roster.Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!EnemyRoster.IsLive(enemy)) continue;

            var position = enemy.Transform.Position;
            bool visible = View.Sees(position);
            if (!_tracks.TryGetValue(enemy, out var track))
            {
                track = _spareTracks.TryPop(out var spare) ? spare.Cleared() : new Track();
                _tracks.Add(enemy, track);
                track.LastFrame = -2;
            }
            bool wasVisible = track.Seen && track.SeenAt == _lastSeenTime;
            if (track.LastFrame != frame - 1 || !consecutive)
            {
                // A new life: a pooled enemy out again, or one the bot had not seen before.
                track.BornAt = now;
                track.HasVelocity = false;
                track.Seen = false;
                wasVisible = false;
            }
            else if (dt > 0f && visible && wasVisible)
            {
                // Only what was seen in both frames tells a pace.
                track.Velocity = (position - track.LastPosition) / dt;
                track.HasVelocity = true;
            }
            track.LastFrame = frame;
            if (visible) track.LastPosition = position;

            Sighting s;
            if (visible)
            {
                if (!track.Seen) track.NoticeAt = real + _reaction();
                s = Describe(enemy, position, track, (float)(now - track.BornAt));
                track.Seen = true;
                track.SeenAt = now;
                track.LastSeen = s;
            }
            else if (track.Seen && Remember(track, (float)(now - track.SeenAt)) is { } remembered)
            {
                s = remembered;
                Remembering = true;
            }
            else
            {
                continue;
            }
            s.Noticed = real >= track.NoticeAt;
            _sightings.Add(s);
        }
        _lastSeenTime = now;
        Forget(frame);
    }

    // The last sighting carried on: moved on at the pace it was seen going (no further than to
    // where it was heading) and every danger that much nearer. Memory fades: one that should have
    // arrived a while ago and has not (thrown back, sent across) is no longer where it was thought
    // to be, and a bounce ball's flight is lost after a while.
    private static Sighting? Remember(Track track, float since)
    {
        var s = track.LastSeen;
        if (s.Killable && since > s.Danger(s.Left).Start + StaleAfterArrival) return null;
        if (s.Kind == EnemyKind.BounceBall && since > BounceMemory) return null;
        if (track.HasVelocity && s.Kind is not (EnemyKind.Ring or EnemyKind.BounceBall))
        {
            float travel = MathF.Min(since, MathF.Max(0f, s.Danger(s.Left).Start));
            s.Position += track.Velocity * travel;
        }
        else if (track.HasVelocity && s.Kind == EnemyKind.BounceBall)
        {
            s.Position += track.Velocity * since;
        }
        s.DangerLeft = Sooner(s.DangerLeft, since);
        s.DangerRight = Sooner(s.DangerRight, since);
        return s;
    }

    private static DangerSpan Sooner(DangerSpan span, float by)
    {
        if (!span.Exists) return span;
        float end = span.End - by;
        if (end < 0f) return DangerSpan.None;
        return span with { Start = MathF.Max(0f, span.Start - by), End = end };
    }

    // Destroyed enemies are dropped, so bounce balls, made anew each time, do not pile up; pooled
    // ones keep their record for their next life.
    private void Forget(long frame)
    {
        if (frame % 120 != 0) return;
        foreach (var (enemy, _) in _tracks)
            if (enemy.IsDestroyed) _stale.Add(enemy);
        foreach (var enemy in _stale)
            if (_tracks.Remove(enemy, out var track)) _spareTracks.Push(track);
        _stale.Clear();
    }

    private static Vector3 SideTarget(bool left) =>
        left ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();

    private static Sighting Describe(Enemy enemy, Vector3 position, Track track, float age)
    {
        var s = new Sighting
        {
            Enemy = enemy,
            Position = position,
            Left = enemy.IsLeft,
            Vulnerable = true,
            HitsLeft = 1,
            HurtsMovingBall = enemy is not Enemy_Ring && HurtWhileSwitching,
            DangerLeft = DangerSpan.None,
            DangerRight = DangerSpan.None,
        };
        switch (enemy)
        {
            case Enemy_ClickEnemies tap:
                DescribeTap(ref s, tap);
                break;
            case Enemy_Ring ring:
                DescribeRing(ref s, ring);
                break;
            case Enemy_Swipe swipe:
                DescribeSwipe(ref s, swipe, track);
                break;
            case Enemy_BounceBall ball:
                DescribeBounce(ref s, ball, age);
                break;
        }
        return s;
    }

    private static void DescribeTap(ref Sighting s, Enemy_ClickEnemies tap)
    {
        float killRadius = KillRadius;
        switch (tap)
        {
            case Enemy_PushbackMultiClick push:
                s.Kind = EnemyKind.Pushback;
                s.HitsLeft = push.AmountClicksToKill;
                s.Vulnerable = !push.IsInvulnerable;
                break;
            case Enemy_MultiClick multi:
                s.Kind = EnemyKind.MultiTap;
                s.HitsLeft = multi.AmountClicksToKill;
                break;
            case Enemy_SwapClick swap:
                s.Kind = EnemyKind.SideSwap;
                s.HitsLeft = swap.AmountClicksToKill;
                s.Vulnerable = !swap.IsInvulnerable;
                killRadius += swap._additionnalKillRadius;
                break;
            default:
                s.Kind = EnemyKind.SingleTap;
                break;
        }
        s.Reach = tap.enemyRadius;

        // The approach is a straight line at an even pace, so the rest of the way and the time
        // left on the move tell when the enemy enters the kill zone.
        float distance = Vector3.Distance(s.Position, SideTarget(s.Left));
        float timeLeft = tap.MoveTimeLeft;
        float start = distance <= killRadius ? 0f
            : timeLeft > 0f ? timeLeft * (distance - killRadius) / distance
            : float.PositiveInfinity; // a still enemy, away from its target, never arrives
        if (s.Left) s.DangerLeft = DangerSpan.From(start);
        else s.DangerRight = DangerSpan.From(start);
    }

    private static void DescribeRing(ref Sighting s, Enemy_Ring ring)
    {
        s.Kind = EnemyKind.Ring;
        s.Vulnerable = false;
        s.HitsLeft = 0;
        var sequence = ring.RingSequence;
        // Once its animation is over the ring has given its verdict and only waits to go back.
        if (!sequence.IsActive) return;
        // The animation closes the ring over its lifetime, then takes a short while to vanish.
        float closesIn = sequence.TimeLeft - ring._deathAnimTime;
        switch (ChallengeCatalogue.Of(PlayerManager._currentChallengeCached).Rings)
        {
            case RingRule.Hoop:
                // The ball dies unless it is inside the hoop: the danger is on the other side.
                s.HurtsMovingBall = true;
                if (closesIn <= HoopWindowStarted && PlayerManager.isLeft == s.Left) return;
                var window = new DangerSpan(MathF.Max(0f, closesIn + HoopWindowFrom), closesIn + HoopWindowTo, Whole: true);
                if (s.Left) s.DangerRight = window;
                else s.DangerLeft = window;
                break;
            case RingRule.BothSides:
                // A ball stands on each side: only a ball on the move is spared.
                s.DangerLeft = s.DangerRight = LastLook(closesIn);
                break;
            default:
                if (s.Left) s.DangerLeft = LastLook(closesIn);
                else s.DangerRight = LastLook(closesIn);
                break;
        }
    }

    private static DangerSpan LastLook(float closesIn) =>
        new(MathF.Max(0f, closesIn + RingLastLookFrom), closesIn + RingLastLookTo);

    // In Hoops and Duet a switching ball can be hurt all the same (rings aside).
    private static bool HurtWhileSwitching =>
        ChallengeCatalogue.Of(PlayerManager._currentChallengeCached).Player.HurtWhileSwitching;

    private static void DescribeSwipe(ref Sighting s, Enemy_Swipe swipe, Track track)
    {
        s.Kind = EnemyKind.Swipe;
        s.Reach = swipe.enemyRadius;
        float killRadius = KillRadius + swipe.AdditionalKillRadius;
        float distance = Vector3.Distance(s.Position, SideTarget(s.Left));
        float start;
        if (distance <= killRadius || swipe.IsCircling)
        {
            // Circling, it passes close to the side position on every hop.
            start = 0f;
        }
        else
        {
            // Until its speed is known, assume a quick one.
            float speed = swipe.UsingPath ? swipe.PathSpeed : track.HasVelocity ? track.Velocity.Length() : 6f;
            start = speed > 1e-3f ? (distance - killRadius) / speed : float.PositiveInfinity;
        }
        if (s.Left) s.DangerLeft = DangerSpan.From(start);
        else s.DangerRight = DangerSpan.From(start);
    }

    private static void DescribeBounce(ref Sighting s, Enemy_BounceBall ball, float age)
    {
        s.Kind = EnemyKind.BounceBall;
        s.Reach = ball._radius;
        s.Vulnerable = ball._canBeDeflected && !ball.IsInHitCooldown;
        s.HitsLeft = 0;

        // Follow its flight, rebounds included, and note when it is near either side position.
        var limits = ball.MovementMaximums - new Vector2(ball._radius);
        var p = new Vector2(s.Position.X, s.Position.Y);
        var d = ball.Direction;
        float speed = MathF.Max(ball.Speed, ball.TargetSpeed);
        float harmlessFor = ball.IsInNonLethalDelay ? MathF.Max(0f, ball._nonLethalDelay - age) : 0f;
        var left = new Vector2(-PlayerManager.playerMaxDistance, 0f);
        var right = new Vector2(PlayerManager.playerMaxDistance, 0f);
        float leftIn = float.PositiveInfinity, leftOut = 0f, rightIn = float.PositiveInfinity, rightOut = 0f;
        for (float t = 0f; t <= BounceHorizon; t += BounceStep)
        {
            if (t >= harmlessFor)
            {
                if (Vector2.Distance(p, left) < BounceKillRadius)
                {
                    leftIn = MathF.Min(leftIn, t);
                    leftOut = t;
                }
                if (Vector2.Distance(p, right) < BounceKillRadius)
                {
                    rightIn = MathF.Min(rightIn, t);
                    rightOut = t;
                }
            }
            p += d * speed * BounceStep;
            if (p.X > limits.X) { p.X = limits.X - ball._offsetOnEdges; d.X = -d.X; }
            else if (p.X < -limits.X) { p.X = -limits.X + ball._offsetOnEdges; d.X = -d.X; }
            if (p.Y > limits.Y) { p.Y = limits.Y - ball._offsetOnEdges; d.Y = -d.Y; }
            else if (p.Y < -limits.Y) { p.Y = -limits.Y + ball._offsetOnEdges; d.Y = -d.Y; }
        }
        if (leftOut >= leftIn) s.DangerLeft = new DangerSpan(leftIn, leftOut + BounceStep);
        if (rightOut >= rightIn) s.DangerRight = new DangerSpan(rightIn, rightOut + BounceStep);
    }
}
