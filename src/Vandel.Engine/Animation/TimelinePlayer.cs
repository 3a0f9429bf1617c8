namespace Vandel.Engine;

/// <summary>
/// Plays an authored timeline: its time runs from 0 to <see cref="Duration"/> on the scaled clock (or
/// the unscaled one) while it plays, and its cues fire as the time passes them. A timeline played in
/// frame N first moves in frame N + 1; it stops playing in the frame its time reaches the duration
/// (tick rule), with <see cref="Time"/> held at the duration. Playing it again from there starts over.
/// </summary>
public sealed class TimelinePlayer : TimedPlayer
{
    private readonly List<(long At, Action Action)> _cues = new();
    private long _durationTicks;
    private long _timeTicks;
    private long _playFrame = -1;
    private int _nextCue;
    private double _duration;

    /// <summary>Seconds from start to end; negative and NaN count as 0.</summary>
    public double Duration
    {
        get => _duration;
        set
        {
            _durationTicks = Ticks.FromSeconds(value);
            _duration = Ticks.ToSeconds(_durationTicks);
            if (_timeTicks > _durationTicks) _timeTicks = _durationTicks;
        }
    }

    /// <summary>Seconds played since the start; between 0 and <see cref="Duration"/>.</summary>
    public double Time => Ticks.ToSeconds(_timeTicks);

    public bool IsPlaying { get; private set; }

    /// <summary>Runs on unscaled time, through pauses and freezes.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Calls <paramref name="action"/> each time a play passes <paramref name="seconds"/>; cues at one time fire in the order added.</summary>
    public TimelinePlayer AddCue(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        long at = Ticks.FromSeconds(seconds);
        int i = _cues.Count;
        while (i > 0 && _cues[i - 1].At > at) i--;
        _cues.Insert(i, (at, action));
        if (i < _nextCue) _nextCue++;
        return this;
    }

    /// <summary>Plays from where it stands, or from the start once it has reached its end; playing again does nothing.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        if (_timeTicks >= _durationTicks && _durationTicks > 0) Rewind();
        IsPlaying = true;
        _playFrame = CurrentFrame;
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Rewind();
    }

    private void Rewind()
    {
        _timeTicks = 0;
        _nextCue = 0;
    }

    internal override void Advance(Clock clock)
    {
        if (!IsPlaying || clock.FrameCount <= _playFrame) return;
        _timeTicks = Ticks.Add(_timeTicks, DeltaTicks(clock, UseUnscaledTime));
        bool ended = Ticks.Reached(_timeTicks, _durationTicks);
        if (ended) _timeTicks = _durationTicks;
        while (_nextCue < _cues.Count && Ticks.Reached(_timeTicks, _cues[_nextCue].At))
        {
            var cue = _cues[_nextCue++];
            try
            {
                cue.Action();
            }
            catch (Exception e)
            {
                Scene.ReportException("Timeline cue", $"A cue of timeline '{GameObject.Name}' threw", e);
            }
            // A cue may stop or restart its own timeline.
            if (!IsPlaying || _playFrame == clock.FrameCount) return;
        }
        if (ended) IsPlaying = false;
    }
}
