using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Gives a scroll view evenly spaced rest points and glides it to them: after each set-up (to the
/// current palette or challenge), on <see cref="MoveTo"/> (a click or the mouse wheel) and when a
/// drag is let go (to the nearest point, ties going to the lower point, the entry further down). A
/// drag stops any glide at once, so the finger always wins.
///
/// Point i is the rest position of entry <see cref="screens"/> − 1 − i: entry 0 sits at the top.
/// A released flick heads for the point nearest to where the list's own glide would carry it, so a
/// swipe travels as far as the finger threw it and then settles on an entry.
/// </summary>
public sealed class ScrollSnap : Behaviour
{
    public int screens = 1;
    public float snapSensitivity = 25f;
    public float VerticalScrollRange_Min = 0f;
    public float VerticalScrollRange_Max = 1f;
    public float HorizontalScrollRange_Min = 0f;
    public float HorizontalScrollRange_Max = 1f;
    public bool isPalleteSnap = true;
    public bool isChallengeSnap;
    public bool snapInH = true;
    public bool snapInV = true;

    public float[]? points;
    public float stepSize;
    public bool hasBeenSetup;
    public ScrollView? scroll;

    /// <summary>Gliding horizontally to <see cref="targetH"/>; only while it or <see cref="LerpV"/> is set has the frame hook work to do.</summary>
    public bool LerpH
    {
        get => _lerpH;
        set
        {
            _lerpH = value;
            WantsFrame = _lerpH || _lerpV;
        }
    }

    public float targetH;

    /// <summary>Gliding vertically to <see cref="targetV"/>.</summary>
    public bool LerpV
    {
        get => _lerpV;
        set
        {
            _lerpV = value;
            WantsFrame = _lerpH || _lerpV;
        }
    }

    public float targetV;
    private bool _lerpH, _lerpV;

    // Below this a glide counts as arrived even where the relative test would go on for seconds.
    private const float ArrivedFloor = 1e-5f;

    private ScrollView? Scroll => scroll ??= GetComponent<ScrollView>();

    protected override void OnCreate() => WantsFrame = _lerpH || _lerpV;

    protected override void OnFirstFrame() => scroll ??= GetComponent<ScrollView>();

    /// <summary>Builds the rest points and snaps to the current value one frame later.</summary>
    public void Setup()
    {
        hasBeenSetup = true;
        SetupPoints();
        // A set-up while a snap waits starts it over: the waiting one would have snapped to the
        // same point in the same frame.
        StopRoutine(_snapAfterSetup);
        _snapAfterSetup = StartRoutine(SnapAfterSetup());
    }

    private Routine _snapAfterSetup;

    public void SetupPoints()
    {
        if (screens >= 2)
        {
            stepSize = 1f / (screens - 1);
            // The same array while the count stays, as it does at every refresh.
            if (points is null || points.Length != screens) points = new float[screens];
            for (int i = 0; i < screens; i++)
                points[i] = VerticalScrollRange_Min + i * stepSize * (VerticalScrollRange_Max - VerticalScrollRange_Min);
        }
        else
        {
            if (points is null || points.Length != 1) points = new float[1];
            points[0] = VerticalScrollRange_Min;
        }
    }

    /// <summary>The index of the point nearest to <paramref name="f"/>; the lower index wins a tie.</summary>
    public static int FindNearest(float f, float[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        int nearest = 0;
        float best = float.PositiveInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            float d = MathF.Abs(points[i] - f);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        return nearest;
    }

    /// <summary>One frame after a set-up, glides to the current palette's or challenge's point.</summary>
    private async RoutineTask SnapAfterSetup()
    {
        await Wait.NextFrame;
        var view = Scroll;
        if (points is null || view is null) return;
        int index = 0;
        if (isPalleteSnap)
        {
            var palettes = PaletteManager.instance;
            if (palettes is not null) index = palettes.GetUnlockedPalettesIndex(palettes.GetColorPalette());
        }
        else if (isChallengeSnap)
        {
            var challenges = ChallengeManager.instance;
            index = challenges is null ? -1 : challenges.GetUnlockedChallengesIndex(challenges.GetCurrentChallenge());
        }
        int k = points.Length - 1 - index;
        // A current value outside the list (Endless) gives no point, and nothing moves.
        if (k < 0 || k >= points.Length) return;
        if (view.Horizontal && snapInH)
        {
            targetH = points[k];
            LerpH = true;
        }
        if (view.Vertical && snapInV)
        {
            targetV = points[k];
            LerpV = true;
        }
    }

    /// <summary>Glides to entry <paramref name="index"/>'s point; past either end, to that end's entry.</summary>
    public void MoveTo(int index)
    {
        var view = Scroll;
        if (points is null || view is null) return;
        // Float division, and a single point for a list of one: never a division by zero.
        float b = screens > 1 ? 1f - (float)index / (screens - 1) : 1f;
        if (view.Horizontal)
        {
            targetH = points[FindNearest(MathEx.Lerp(HorizontalScrollRange_Min, HorizontalScrollRange_Max, b), points)];
            LerpH = true;
        }
        if (view.Vertical)
        {
            targetV = points[FindNearest(MathEx.Lerp(VerticalScrollRange_Min, VerticalScrollRange_Max, b), points)];
            LerpV = true;
        }
    }

    /// <summary>A drag takes over from any glide.</summary>
    public void OnDrag()
    {
        LerpH = false;
        LerpV = false;
    }

    /// <summary>A released drag glides to the point nearest to where the list is heading.</summary>
    public void OnDragEnd()
    {
        var view = Scroll;
        if (points is null || view is null) return;
        var resting = view.RestingNormalizedPosition;
        if (view.Horizontal && snapInH)
        {
            targetH = points[FindNearest(resting.X, points)];
            LerpH = true;
        }
        if (view.Vertical && snapInV)
        {
            targetV = points[FindNearest(resting.Y, points)];
            LerpV = true;
        }
    }

    protected override void OnFrame()
    {
        var view = Scroll;
        if (!hasBeenSetup || view is null) return;
        float rate = snapSensitivity * view.Elasticity * Time.DeltaTime;
        if (LerpH)
        {
            float h = MathEx.Lerp(view.HorizontalNormalizedPosition, targetH, rate);
            view.HorizontalNormalizedPosition = h;
            if (Approximately(h, targetH)) LerpH = false;
        }
        if (LerpV)
        {
            float v = MathEx.Lerp(view.VerticalNormalizedPosition, targetV, rate);
            view.VerticalNormalizedPosition = v;
            if (Approximately(v, targetV)) LerpV = false;
        }
    }

    internal static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), ArrivedFloor);
}
