namespace Vandel.Sim.Bot;

/// <summary>
/// Plans the ball's switches a few seconds ahead, given when each side is dangerous, to answer
/// one question each frame: does the ball survive if it leaves now, and does it survive if it
/// stays put? The ball can be hurt on its side except in the first part of a switch (80 % of
/// the switch time) and, once a switch has started, cannot switch again before the switch time
/// plus a short cooldown. Some dangers hurt a switching ball too.
///
/// A plan is a short list of switch times. Only a few times are worth trying for each switch: as
/// soon as allowed, just before a danger on the ball's side begins, and just late enough for a
/// danger across to be over (or over before the ball can be hurt there). A crowded field could
/// make the search long, so it gives up after a fixed number of steps and reports no plan.
/// </summary>
public sealed class DodgePlanner
{
    private const int MaxDangers = 48;
    private const int MaxSwitches = 4;
    private const float Epsilon = 1f / 120f;
    // A touch queued now takes effect in the next frame.
    private const float Latency = 1f / 60f;
    private const int StepBudget = 4000;

    private readonly Danger[] _left = new Danger[MaxDangers];
    private readonly Danger[] _right = new Danger[MaxDangers];
    private int _leftCount, _rightCount;
    private int _steps;
    private readonly float[][] _candidates = new float[MaxSwitches + 1][];

    private struct Danger
    {
        public float Start, End;
        public bool HurtsMovingBall, Whole;
    }

    public DodgePlanner()
    {
        for (int i = 0; i < _candidates.Length; i++) _candidates[i] = new float[2 * MaxDangers + 2];
        // The runtime makes its sort helper at the first sort, which may come deep in a game.
        Array.Sort(_candidates[0], 0, 2);
    }

    /// <summary>Seconds ahead that plans look.</summary>
    public float Horizon { get; set; } = 3f;

    /// <summary>Seconds a switch lasts.</summary>
    public float SwitchTime { get; set; } = 1f;

    /// <summary>Seconds after the ball stops counting as switching before it may switch again.</summary>
    public float Cooldown { get; set; } = 0.1f;

    private float Shielded => 0.8f * SwitchTime;

    public void Clear() => _leftCount = _rightCount = 0;

    /// <summary>A danger for a ball on one side, in seconds from now; one beyond the horizon is left out.</summary>
    public void Add(bool left, DangerSpan span, bool hurtsMovingBall)
    {
        if (!span.Exists || span.Start > Horizon) return;
        var d = new Danger { Start = span.Start, End = MathF.Min(span.End, Horizon + 1f), HurtsMovingBall = hurtsMovingBall, Whole = span.Whole };
        if (left && _leftCount < MaxDangers) _left[_leftCount++] = d;
        else if (!left && _rightCount < MaxDangers) _right[_rightCount++] = d;
    }

    /// <summary>
    /// Whether some plan keeps the ball, standing on <paramref name="ballLeft"/> and free to
    /// switch, alive over the horizon. <paramref name="switchNow"/> makes the first switch happen
    /// now (with the next frame); otherwise it comes a frame later at the earliest, or never.
    /// </summary>
    public bool Survives(bool ballLeft, bool switchNow)
    {
        _steps = 0;
        return switchNow
            ? SafeStay(ballLeft, 0f, 0f, Latency) && Survive(!ballLeft, Latency, Latency + Shielded, 1)
            : Survive(ballLeft, 0f, 0f, 0, 2f * Latency);
    }

    // The ball is on `left` from `from` (a switch started then, or now at the root), shielded
    // until `shieldedUntil`; the next switch may come at `earliest` or later, or never.
    private bool Survive(bool left, float from, float shieldedUntil, int depth, float earliest = float.NaN)
    {
        if (float.IsNaN(earliest)) earliest = from + Shielded + Cooldown;
        if (++_steps > StepBudget) return false;

        // Staying to the end of the horizon.
        if (SafeStay(left, from, shieldedUntil, Horizon)) return true;
        if (depth >= MaxSwitches) return false;

        var times = _candidates[depth];
        int n = Candidates(left, earliest, times);
        for (int i = 0; i < n; i++)
        {
            float t = times[i];
            // Staying longer only adds to the exposure: no later time can do better.
            if (!SafeStay(left, from, shieldedUntil, t)) break;
            if (Survive(!left, t, t + Shielded, depth + 1)) return true;
        }
        return false;
    }

    // No danger on `left` meets the time the ball stands there, from `from` until it leaves at `until`.
    private bool SafeStay(bool left, float from, float shieldedUntil, float until)
    {
        var list = left ? _left : _right;
        int count = left ? _leftCount : _rightCount;
        for (int i = 0; i < count; i++)
        {
            ref var d = ref list[i];
            float exposedFrom = d.HurtsMovingBall ? from : MathF.Max(from, shieldedUntil);
            bool killed = d.Whole
                ? exposedFrom <= d.Start && until > d.End
                : exposedFrom < until && d.Start < until && d.End >= exposedFrom;
            if (killed) return false;
        }
        return true;
    }

    private int Candidates(bool left, float earliest, float[] times)
    {
        int n = 0;
        if (earliest <= Horizon) times[n++] = earliest;
        var here = left ? _left : _right;
        int hereCount = left ? _leftCount : _rightCount;
        for (int i = 0; i < hereCount; i++)
        {
            // Leave just before it begins (or, for a hoop across, before it is over).
            float t = (here[i].Whole ? here[i].End : here[i].Start) - Epsilon;
            if (t >= earliest && t <= Horizon) times[n++] = t;
        }
        var there = left ? _right : _left;
        int thereCount = left ? _rightCount : _leftCount;
        for (int i = 0; i < thereCount; i++)
        {
            // Arrive once it is over, or be still shielded until then; a hoop's once it has begun.
            ref var d = ref there[i];
            float t = d.Whole ? d.Start + Epsilon : d.HurtsMovingBall ? d.End + Epsilon : d.End - Shielded + Epsilon;
            if (t >= earliest && t <= Horizon) times[n++] = t;
        }
        Array.Sort(times, 0, n);
        // Times a hair apart lead to the same plans.
        int kept = 0;
        for (int i = 0; i < n; i++)
            if (kept == 0 || times[i] - times[kept - 1] > 1e-4f) times[kept++] = times[i];
        return kept;
    }
}
