using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// What every tactic of the bot reads and writes: the scene and the bot's view of its field, the
/// skill, the bot's own seeded random source, the touch pad and the two thumbs on it (one of which
/// may be held down swiping), the plan of the dangers ahead, and the counts of what it touched.
/// The thumbs each touch down at most once per <see cref="BotSkill.ThumbInterval"/>, the one on the
/// touch's half of the screen first; every touch is aimed with the skill's error.
/// </summary>
internal sealed class BotContext
{
    // A swiping finger is lifted before the touch layer could take it for a long press (1.4 s).
    public const double MaxDragSeconds = 1.0;
    // Side to side, so the finger keeps moving over its target in every frame.
    public const float DragWobble = 0.3f;

    private readonly double[] _thumbFreeAt = new double[2];

    private long _dragId;
    private int _dragThumb = -1;
    private bool _dragBallLeft;
    private double _dragSince;
    private Vector3 _dragPosition;
    private int _wobble = 1;

    public BotContext(Scene scene, BotSkill skill, ulong seed)
    {
        Scene = scene;
        Skill = skill;
        Random = new RandomSource(seed);
        Pad = new TouchPad(scene);
        Scan = new FieldScan(scene, () => Skill.DrawReaction(Random));
        Planning = new BotPlanning(this);
    }

    public Scene Scene { get; }
    public BotSkill Skill { get; }
    public IRandomSource Random { get; }
    public TouchPad Pad { get; }
    public FieldScan Scan { get; }
    public BotPlanning Planning { get; }

    public int Taps { get; set; }
    public int Drags { get; set; }
    public int Moves { get; set; }
    public int BossTouches { get; set; }
    public int BossStrikes { get; set; }
    public int BlindTaps { get; set; }
    public int Nudges { get; set; }

    // ---------------------------------------------------------------- thumbs

    /// <summary>A thumb free to touch down at <paramref name="point"/>: the one on its half if it can, else the other; -1 for none.</summary>
    public int FreeThumb(Vector3 point)
    {
        int near = point.X < 0f ? 0 : 1;
        if (ThumbReady(near)) return near;
        return ThumbReady(1 - near) ? 1 - near : -1;
    }

    private bool ThumbReady(int thumb) =>
        Scene.Clock.RealtimeSinceStartup >= _thumbFreeAt[thumb] && _dragThumb != thumb;

    public void UseThumb(int thumb) => _thumbFreeAt[thumb] = Scene.Clock.RealtimeSinceStartup + Skill.ThumbInterval;

    public Vector3 Aimed(Vector3 point) => point + new Vector3(Skill.DrawAimError(Random), 0f);

    /// <summary>A tap for the game only: none lands on an interface control, such as a pause button.</summary>
    public bool TapPlay(Vector3 world) =>
        Pad.ToScreen(world) is { } pixel && !Pad.OverControl(pixel) && Pad.TapPixel(pixel);

    /// <summary>Taps <paramref name="point"/> with a free thumb; false when none is free or the tap went nowhere.</summary>
    public bool TapWithFreeThumb(Vector3 point)
    {
        int thumb = FreeThumb(point);
        if (thumb < 0 || !TapPlay(point)) return false;
        UseThumb(thumb);
        return true;
    }

    // ---------------------------------------------------------------- moving the ball

    public bool TryMove(BallRules rules)
    {
        var point = rules.MovePoint();
        int thumb = FreeThumb(point);
        if (thumb < 0) return false;
        var aimed = Aimed(point);
        // A wild tap that would no longer move the ball is pulled back onto the ball.
        if (!rules.WouldMove(new Vector2(aimed.X, aimed.Y), drag: false, margin: -BallRules.Margin)) aimed = point;
        if (!TapPlay(aimed)) return false;
        UseThumb(thumb);
        Moves++;
        // The side rules turn round with the ball: a swipe in progress no longer counts.
        EndDrag();
        return true;
    }

    /// <summary>
    /// Taps a boss, aimed and pulled back within reach: a tap on a boss that misses is wasted.
    /// </summary>
    public bool TryTapBoss(Vector3 target, float reach, BallRules rules)
    {
        var aimed = Aimed(target);
        if (Vector2.Distance(new Vector2(aimed.X, aimed.Y), new Vector2(target.X, target.Y)) > 0.8f * reach) aimed = target;
        if (rules.Safe(aimed, target, reach, drag: false) is not { } point) return false;
        if (!TapWithFreeThumb(point)) return false;
        BossTouches++;
        return true;
    }

    // ---------------------------------------------------------------- the swiping finger

    /// <summary>Whether a finger is held down swiping.</summary>
    public bool Dragging => _dragId != 0;

    /// <summary>The swipe enemy the finger is after; null for none, or for a worm part.</summary>
    public Enemy? DragTarget { get; set; }

    /// <summary>The worm part the finger is dragged through; null for none.</summary>
    public Boss_WormPart? DragPart { get; private set; }

    /// <summary>Whether the swipe has run its time, or the ball has crossed since it began (the side rules turned round).</summary>
    public bool DragOutlived =>
        PlayerManager.isLeft != _dragBallLeft || Scene.Clock.RealtimeSinceStartup - _dragSince > MaxDragSeconds;

    /// <summary>Puts a free thumb down at <paramref name="point"/> to swipe from there, after an enemy or through a worm part.</summary>
    public bool TryPress(Vector3 point, Enemy? target, Boss_WormPart? part)
    {
        int thumb = FreeThumb(point);
        if (thumb < 0 || Pad.ToScreen(point) is not { } pixel || Pad.OverControl(pixel)) return false;
        long id = Pad.Press(point);
        if (id == 0) return false;
        _dragId = id;
        _dragThumb = thumb;
        _dragBallLeft = PlayerManager.isLeft;
        _dragSince = Scene.Clock.RealtimeSinceStartup;
        _dragPosition = point;
        DragTarget = target;
        DragPart = part;
        UseThumb(thumb);
        Drags++;
        return true;
    }

    /// <summary>
    /// Moves the swiping finger on towards <paramref name="target"/>, wobbling across it, as fast as
    /// the skill's finger goes; lifted when the next step would leave the safe part of the screen.
    /// </summary>
    public void DragToward(Vector3 target, BallRules rules)
    {
        _wobble = -_wobble;
        var wanted = target + new Vector3(0f, DragWobble * _wobble, 0f);
        var step = wanted - _dragPosition;
        float max = Skill.FingerSpeed * MathF.Max(Scene.Clock.UnscaledDeltaTime, 1f / 240f);
        if (step.Length() > max) step = Vector3.Normalize(step) * max;
        // Drags move the ball by the automatic rules too: the finger keeps to the safe part of the screen.
        if (rules.Safe(_dragPosition + step, target, float.PositiveInfinity, drag: true) is not { } next)
        {
            EndDrag();
            return;
        }
        _dragPosition = next;
        Pad.Move(_dragId, next);
    }

    public void EndDrag()
    {
        if (_dragId == 0) return;
        Pad.Release(_dragId, _dragPosition);
        _dragId = 0;
        DragTarget = null;
        DragPart = null;
        int thumb = _dragThumb;
        _dragThumb = -1;
        UseThumb(thumb);
    }
}
