namespace Vandel.Engine;

/// <summary>The scene's clocks. Advanced once per frame by <see cref="Scene.Step"/>; nothing here reads the wall clock.</summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Frames stepped so far; the first frame stepped is frame 1.</summary>
    public long FrameCount { get; private set; }

    public long DeltaTicks { get; private set; }
    public long UnscaledDeltaTicks { get; private set; }
    public long TimeTicks { get; private set; }
    public long UnscaledTimeTicks { get; private set; }

    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Unscaled seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start-up.</summary>
    public double Time => Ticks.ToSeconds(TimeTicks);
    /// <summary>Unscaled seconds since start-up.</summary>
    public double UnscaledTime => Ticks.ToSeconds(UnscaledTimeTicks);
    /// <summary>Real seconds since start-up: the sum of the host's frame times.</summary>
    public double RealtimeSinceStartup => Ticks.ToSeconds(UnscaledTimeTicks);

    /// <summary>The time scale that this frame runs at (the one in force when it began).</summary>
    public float FrameTimeScale { get; private set; } = 1f;

    /// <summary>
    /// Global time scale, in force from the next frame. Negative or non-finite values are refused
    /// and the old value stays.
    /// </summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsFinite(value) && value >= 0f) _timeScale = value;
        }
    }

    internal void Advance(double hostDelta)
    {
        if (!double.IsFinite(hostDelta) || hostDelta < 0) hostDelta = 0;
        FrameCount++;
        FrameTimeScale = _timeScale;
        UnscaledDeltaTicks = Ticks.FromSeconds(hostDelta);
        DeltaTicks = FrameTimeScale == 1f ? UnscaledDeltaTicks
            : (long)Math.Min(Math.Round(UnscaledDeltaTicks * (double)FrameTimeScale), Ticks.Max);
        UnscaledTimeTicks = Ticks.Add(UnscaledTimeTicks, UnscaledDeltaTicks);
        TimeTicks = Ticks.Add(TimeTicks, DeltaTicks);
        DeltaTime = (float)Ticks.ToSeconds(DeltaTicks);
        UnscaledDeltaTime = (float)Ticks.ToSeconds(UnscaledDeltaTicks);
    }
}
