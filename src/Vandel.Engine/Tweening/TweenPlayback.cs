using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// The tween state machine: moves a tween or a sequence to a position on its own time line,
/// capturing start values when it (or a sequence's step) begins, and writing values through the
/// eases. Time rules follow the engine's tick rule (<see cref="Ticks.Reached"/>).
/// </summary>
internal static class TweenPlayback
{
    /// <summary>
    /// Moves <paramref name="s"/> to <paramref name="position"/> ticks from the start of its delay.
    /// True once it has reached its end (its end values are then written). Stops early, returning
    /// false, when a callback it ran killed its root.
    /// </summary>
    public static bool GoTo(TweenState s, long position, TweenState root, int rootVersion)
    {
        if (s.Completed) return true;
        if (s.Delay > 0 && !Ticks.Reached(position, s.Delay)) return false;
        long local = Math.Max(0, position - s.Delay);
        if (!s.Started) Begin(s);

        if (s.Kind == TweenKind.Sequence) return GoToSequence(s, local, root, rootVersion);

        if (s.Kind == TweenKind.Callback || s.Duration <= 0 || (s.Loops >= 0 && Ticks.Reached(local, s.LoopedDuration)))
        {
            s.Completed = true;
            ApplyEnd(s);
            return true;
        }
        // Most tweens play once: their first pass needs no division.
        long loop = local + Ticks.Tolerance < s.Duration ? 0 : (local + Ticks.Tolerance) / s.Duration;
        long within = Math.Max(0, local - loop * s.Duration);
        float tau = (float)(within / (double)s.Duration);
        if (s.LoopType == LoopType.Yoyo && (loop & 1) == 1) tau = 1f - tau;
        Apply(s, tau);
        return false;
    }

    private static bool GoToSequence(TweenState s, long local, TweenState root, int rootVersion)
    {
        long span = s.Duration;
        bool atEnd = span <= 0 || (s.Loops >= 0 && Ticks.Reached(local, s.LoopedDuration));
        long loop, within;
        if (atEnd)
        {
            loop = s.Loops < 0 ? s.LoopIndex : Math.Max(0, s.Loops - 1);
            within = Ticks.Max;
        }
        else
        {
            loop = (local + Ticks.Tolerance) / span;
            within = Math.Max(0, local - loop * span);
        }
        // A nested sequence whose owner is gone keeps its place on the time line but acts no more.
        if (s.Parent is not null && s.TargetGone)
        {
            s.Completed = atEnd;
            return atEnd;
        }
        // Finish each pass that was crossed, then start the next from its beginning.
        while (s.LoopIndex < loop)
        {
            if (!PlaySteps(s, Ticks.Max, root, rootVersion)) return false;
            Rewind(s);
            s.LoopIndex++;
        }
        if (!PlaySteps(s, within, root, rootVersion)) return false;
        if (!atEnd) return false;
        s.Completed = true;
        return true;
    }

    /// <summary>Plays a sequence's steps up to <paramref name="position"/>; false if a callback killed the root.</summary>
    private static bool PlaySteps(TweenState s, long position, TweenState root, int rootVersion)
    {
        var children = s.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!Ticks.Reached(position, c.Start)) break; // ordered by start: the rest begin later
            var child = c.State;
            if (child.Completed) continue;
            long at = position >= Ticks.Max - 1 ? Ticks.Max : position - c.Start;
            if (!GoTo(child, at, root, rootVersion))
            {
                if (!Alive(root, rootVersion)) return false;
                continue;
            }
            if (!Alive(root, rootVersion)) return false;
            // A step whose target is gone acts no more and calls nothing back.
            if (child.OnComplete is { } done && !child.TargetGone) root.Runner.Invoke(done, "A tween's completion callback threw");
            if (!Alive(root, rootVersion)) return false;
        }
        return true;
    }

    private static bool Alive(TweenState root, int version) => root.Alive && root.Version == version;

    /// <summary>Puts every begun step back to its start, last first, so the pass starts as the first did.</summary>
    private static void Rewind(TweenState s)
    {
        var children = s.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].State;
            if (!child.Started) continue;
            child.Completed = false;
            if (child.Kind == TweenKind.Sequence)
            {
                Rewind(child);
                child.LoopIndex = 0;
            }
            else if (child.Kind != TweenKind.Callback)
            {
                Apply(child, 0f);
            }
        }
    }

    /// <summary>Runs every remaining step and writes the end values, as if time had run out.</summary>
    public static void Complete(TweenState s, TweenState root, int rootVersion)
    {
        if (s.Completed) return;
        if (!s.Started) Begin(s);
        if (s.Kind == TweenKind.Sequence)
        {
            if ((s.Parent is null || !s.TargetGone) && !PlaySteps(s, Ticks.Max, root, rootVersion)) return;
            s.Completed = true;
            return;
        }
        s.Completed = true;
        ApplyEnd(s);
    }

    // ------------------------------------------------------------------ values

    private static float Eased(TweenState s, float tau) =>
        s.Curve is { } curve ? curve.EvaluateNormalized(tau) : Eases.Evaluate(s.Ease, tau);

    /// <summary>The start values are read here: when the tween (or its step) begins playing.</summary>
    private static void Begin(TweenState s)
    {
        s.Started = true;
        if (s.TargetGone) return;
        try
        {
            Capture(s);
        }
        catch (Exception e)
        {
            s.Broken = true;
            s.Runner.Report("A tween's getter threw", e);
        }
    }

    private static void Capture(TweenState s)
    {
        var t = s.Transform;
        switch (s.Kind)
        {
            case TweenKind.Position: s.From = new Vector4(t!.Position, 0f); break;
            case TweenKind.LocalPosition: s.From = new Vector4(t!.LocalPosition, 0f); break;
            case TweenKind.PositionAxis: s.From.X = Component(t!.Position, s.Axis); break;
            case TweenKind.LocalPositionAxis: s.From.X = Component(t!.LocalPosition, s.Axis); break;
            case TweenKind.LocalScale: s.From = new Vector4(t!.LocalScale, 0f); break;
            case TweenKind.Rotation: s.QFrom = t!.Rotation; break;
            case TweenKind.LocalRotation: s.QFrom = t!.LocalRotation; break;
            case TweenKind.LocalRotationZ:
                s.QFrom = t!.LocalRotation;
                s.Delta = s.Relative ? s.To.X : ShortTurn(MathEx.ToEuler(s.QFrom).Z, s.To.X);
                break;
            case TweenKind.Float: s.From.X = ((Func<float>)s.Getter!)(); break;
            case TweenKind.Vector2: s.From = new Vector4(((Func<Vector2>)s.Getter!)(), 0f, 0f); break;
            case TweenKind.Vector3: s.From = new Vector4(((Func<Vector3>)s.Getter!)(), 0f); break;
            case TweenKind.Color:
            {
                var c = ((IColorTarget)s.Target!).Color;
                s.From = new Vector4(c.R, c.G, c.B, c.A);
                break;
            }
            case TweenKind.Alpha: s.From.X = ((IAlphaTarget)s.Target!).Alpha; break;
            case TweenKind.CameraSize: s.From.X = ((Camera)s.Target!).OrthographicSize; break;
            case TweenKind.Volume: s.From.X = ((AudioSource)s.Target!).Volume; break;
            case TweenKind.Pitch: s.From.X = ((AudioSource)s.Target!).Pitch; break;
            case TweenKind.AnchorMin: s.From = new Vector4(((UiRect)s.Target!).AnchorMin, 0f, 0f); break;
            case TweenKind.AnchorMax: s.From = new Vector4(((UiRect)s.Target!).AnchorMax, 0f, 0f); break;
            case TweenKind.AnchorMinX: s.From.X = ((UiRect)s.Target!).AnchorMin.X; break;
            case TweenKind.ShakePosition:
                s.Base = t!.LocalPosition;
                TweenEffects.Shake(s.Points, s.Runner.EffectsRandom, Ticks.ToSeconds(s.Duration), s.Strength, s.Vibrato, s.Randomness, s.FadeOut);
                break;
            case TweenKind.ShakeRotation:
                s.QFrom = t!.LocalRotation;
                TweenEffects.Shake(s.Points, s.Runner.EffectsRandom, Ticks.ToSeconds(s.Duration), s.Strength, s.Vibrato, s.Randomness, s.FadeOut);
                break;
            case TweenKind.PunchScale:
                s.Base = t!.LocalScale;
                TweenEffects.Punch(s.Points, Ticks.ToSeconds(s.Duration), s.Strength, s.Vibrato, s.Elasticity);
                break;
        }
    }

    /// <summary>
    /// The signed turn from one angle to another by the short way. A half turn is ambiguous; it goes
    /// the way the two numbers point, so 0 to −180 turns clockwise and 0 to +180 counter-clockwise.
    /// </summary>
    internal static float ShortTurn(float from, float to)
    {
        float d = MathEx.DeltaAngle(from, to);
        if (MathF.Abs(MathF.Abs(d) - 180f) < 1e-3f) d = to - from < 0f ? -180f : 180f;
        return d;
    }

    private static void ApplyEnd(TweenState s)
    {
        if (s.Kind == TweenKind.Callback)
        {
            if (s.Callback is { } cb) s.Runner.Invoke(cb, "A sequence callback threw");
            return;
        }
        // An even number of there-and-back passes ends where it began.
        bool back = s.LoopType == LoopType.Yoyo && s.Loops > 0 && (s.Loops & 1) == 0;
        Apply(s, back ? 0f : 1f);
    }

    private static void Apply(TweenState s, float tau)
    {
        if (s.TargetGone || s.Kind is TweenKind.Sequence or TweenKind.Callback or TweenKind.None) return;
        try
        {
            Write(s, tau, Eased(s, tau));
        }
        catch (Exception e)
        {
            s.Broken = true;
            s.Runner.Report("A tween's setter threw", e);
        }
    }

    private static void Write(TweenState s, float tau, float e)
    {
        var t = s.Transform;
        switch (s.Kind)
        {
            case TweenKind.Position: t!.Position = Lerp3(s.From, s.To, e); break;
            case TweenKind.LocalPosition: t!.LocalPosition = Lerp3(s.From, s.To, e); break;
            case TweenKind.PositionAxis: t!.Position = WithComponent(t.Position, s.Axis, Lerp(s.From.X, s.To.X, e)); break;
            case TweenKind.LocalPositionAxis: t!.LocalPosition = WithComponent(t.LocalPosition, s.Axis, Lerp(s.From.X, s.To.X, e)); break;
            case TweenKind.LocalScale: t!.LocalScale = Lerp3(s.From, s.To, e); break;
            case TweenKind.Rotation: t!.Rotation = Slerp(s.QFrom, s.QTo, e); break;
            case TweenKind.LocalRotation: t!.LocalRotation = Slerp(s.QFrom, s.QTo, e); break;
            case TweenKind.LocalRotationZ:
                t!.LocalRotation = e == 0f ? s.QFrom : s.QFrom * Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, s.Delta * e * MathEx.Deg2Rad);
                break;
            case TweenKind.Float: ((Action<float>)s.Setter!)(Lerp(s.From.X, s.To.X, e)); break;
            case TweenKind.Vector2:
                ((Action<Vector2>)s.Setter!)(new Vector2(Lerp(s.From.X, s.To.X, e), Lerp(s.From.Y, s.To.Y, e)));
                break;
            case TweenKind.Vector3: ((Action<Vector3>)s.Setter!)(Lerp3(s.From, s.To, e)); break;
            case TweenKind.Color:
                ((IColorTarget)s.Target!).Color = new Color(Lerp(s.From.X, s.To.X, e), Lerp(s.From.Y, s.To.Y, e),
                    Lerp(s.From.Z, s.To.Z, e), Lerp(s.From.W, s.To.W, e));
                break;
            case TweenKind.Alpha: ((IAlphaTarget)s.Target!).Alpha = Lerp(s.From.X, s.To.X, e); break;
            case TweenKind.CameraSize: ((Camera)s.Target!).OrthographicSize = Lerp(s.From.X, s.To.X, e); break;
            case TweenKind.Volume: ((AudioSource)s.Target!).Volume = Lerp(s.From.X, s.To.X, e); break;
            case TweenKind.Pitch: ((AudioSource)s.Target!).Pitch = Lerp(s.From.X, s.To.X, e); break;
            case TweenKind.AnchorMin:
                ((UiRect)s.Target!).AnchorMin = new Vector2(Lerp(s.From.X, s.To.X, e), Lerp(s.From.Y, s.To.Y, e));
                break;
            case TweenKind.AnchorMax:
                ((UiRect)s.Target!).AnchorMax = new Vector2(Lerp(s.From.X, s.To.X, e), Lerp(s.From.Y, s.To.Y, e));
                break;
            case TweenKind.AnchorMinX:
            {
                var rect = (UiRect)s.Target!;
                rect.AnchorMin = rect.AnchorMin with { X = Lerp(s.From.X, s.To.X, e) };
                break;
            }
            case TweenKind.ShakePosition:
            {
                Vector3 p = s.Base + TweenEffects.Offset(s.Points, e);
                // Only the axes that shake snap; the others keep their place.
                if (s.Snapping)
                    p = new Vector3(s.Strength.X != 0f ? MathF.Round(p.X) : p.X, s.Strength.Y != 0f ? MathF.Round(p.Y) : p.Y,
                        s.Strength.Z != 0f ? MathF.Round(p.Z) : p.Z);
                t!.LocalPosition = tau >= 1f ? s.Base : p;
                break;
            }
            case TweenKind.ShakeRotation:
            {
                Vector3 o = TweenEffects.Offset(s.Points, e);
                t!.LocalRotation = tau >= 1f || o == System.Numerics.Vector3.Zero ? s.QFrom : s.QFrom * MathEx.FromEuler(o);
                break;
            }
            case TweenKind.PunchScale:
                t!.LocalScale = tau >= 1f ? s.Base : s.Base + TweenEffects.Offset(s.Points, e);
                break;
        }
    }

    // Written as a·(1 − e) + b·e so that e = 0 and e = 1 give a and b exactly.
    private static float Lerp(float a, float b, float e) => e == 1f ? b : e == 0f ? a : a * (1f - e) + b * e;

    private static Vector3 Lerp3(Vector4 a, Vector4 b, float e) =>
        new(Lerp(a.X, b.X, e), Lerp(a.Y, b.Y, e), Lerp(a.Z, b.Z, e));

    private static Quaternion Slerp(Quaternion a, Quaternion b, float e) =>
        e == 1f ? b : e == 0f ? a : Quaternion.Slerp(a, b, e);

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 WithComponent(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
