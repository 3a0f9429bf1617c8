using System.Numerics;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// The bot's two thumbs: each touches down at most once per <see cref="BotSkill.ThumbInterval"/>,
/// the one on the touch's half of the screen first; one of them may be held down swiping. Every
/// touch is aimed with the skill's error and placed where it cannot move the ball by accident.
/// </summary>
public sealed partial class BotPlayer
{
    // A swiping finger is lifted before the touch layer could take it for a long press (1.4 s).
    private const double MaxDragSeconds = 1.0;
    // Side to side, so the finger keeps moving over its target in every frame.
    private const float DragWobble = 0.3f;
    // A bounce ball is turned back when it would reach a side position within this many seconds.
    private const float DeflectAhead = 1.2f;

    private readonly double[] _thumbFreeAt = new double[2];

    private long _dragId;
    private int _dragThumb = -1;
    private bool _dragBallLeft;
    private double _dragSince;
    private Vector3 _dragPosition;
    private Enemy? _dragTarget;
    private int _wobble = 1;

    // ---------------------------------------------------------------- thumbs

    /// <summary>A thumb free to touch down at <paramref name="point"/>: the one on its half if it can, else the other; -1 for none.</summary>
    private int FreeThumb(Vector3 point)
    {
        int near = point.X < 0f ? 0 : 1;
        if (ThumbReady(near)) return near;
        return ThumbReady(1 - near) ? 1 - near : -1;
    }

    private bool ThumbReady(int thumb) =>
        _scene.Clock.RealtimeSinceStartup >= _thumbFreeAt[thumb] && _dragThumb != thumb;

    private void UseThumb(int thumb) => _thumbFreeAt[thumb] = _scene.Clock.RealtimeSinceStartup + Skill.ThumbInterval;

    private Vector3 Aimed(Vector3 point) => point + new Vector3(Skill.DrawAimError(_random), 0f);

    /// <summary>A tap for the game only: none lands on an interface control, such as a pause button.</summary>
    private bool TapPlay(Vector3 world) =>
        Pad.ToScreen(world) is { } pixel && !Pad.OverControl(pixel) && Pad.TapPixel(pixel);

    // ---------------------------------------------------------------- moving the ball

    private bool TryMove(BallRules rules)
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

    // ---------------------------------------------------------------- hitting enemies

    /// <summary>Taps, or starts a swipe on, the most urgent enemy the side rules let the bot act on.</summary>
    private bool TryHitMostUrgent(BallRules rules)
    {
        var sightings = Scan.Sightings;
        int best = -1;
        float bestUrgency = float.PositiveInfinity;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (!s.Noticed || !s.Vulnerable || !PlayerManager.CanInteractWithSide(s.Left)) continue;
            if (FreeThumb(s.Position) < 0) continue;
            // One finger swipes at a time; it finds the next swipe enemy by itself.
            if (s.NeedsDrag && _dragId != 0) continue;
            float urgency = s.Urgency;
            if (s.Kind == EnemyKind.BounceBall)
            {
                // A bounce ball only matters where the ball may go: the side it is not on.
                urgency = s.Danger(!PlayerManager.isLeft).Start;
                if (urgency > DeflectAhead) continue;
            }
            if (best >= 0 && urgency >= bestUrgency) continue;
            best = i;
            bestUrgency = urgency;
        }
        if (best < 0) return false;

        var target = sightings[best];
        return target.NeedsDrag ? TryStartDrag(target, rules) : TryTap(target, rules);
    }

    private bool TryTap(in Sighting target, BallRules rules)
    {
        // Aimed within twice the reach: a wild tap may miss, as a player's does.
        if (rules.Safe(Aimed(target.Position), target.Position, 2f * target.Reach, drag: false) is not { } point) return false;
        int thumb = FreeThumb(point);
        if (thumb < 0 || !TapPlay(point)) return false;
        UseThumb(thumb);
        Taps++;
        return true;
    }

    // ---------------------------------------------------------------- swiping

    private bool TryStartDrag(in Sighting target, BallRules rules)
    {
        // The finger comes down beside the enemy; that touch-down is a tap too and must not move the ball.
        var wanted = Aimed(target.Position + new Vector3(0f, DragWobble, 0f));
        if (rules.Safe(wanted, target.Position, target.Reach, drag: false) is not { } point) return false;
        int thumb = FreeThumb(point);
        if (thumb < 0 || Pad.ToScreen(point) is not { } pixel || Pad.OverControl(pixel)) return false;
        long id = Pad.Press(point);
        if (id == 0) return false;
        _dragId = id;
        _dragThumb = thumb;
        _dragBallLeft = PlayerManager.isLeft;
        _dragSince = _scene.Clock.RealtimeSinceStartup;
        _dragPosition = point;
        _dragTarget = target.Enemy;
        UseThumb(thumb);
        Drags++;
        return true;
    }

    /// <summary>Moves a swiping finger on through its target, or on to the next swipe enemy, or lifts it.</summary>
    private void UpdateDrag(BallRules rules)
    {
        if (_dragId == 0 || UpdateBossDrag(rules)) return;
        if (PlayerManager.isLeft != _dragBallLeft || _scene.Clock.RealtimeSinceStartup - _dragSince > MaxDragSeconds
            || !FindDragTarget(out var target))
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

    // The swipe enemy the finger is after, or else the most urgent one it may act on.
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
        _dragPart = null;
        int thumb = _dragThumb;
        _dragThumb = -1;
        UseThumb(thumb);
    }
}
