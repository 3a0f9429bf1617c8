namespace Vandel.Engine;

/// <summary>
/// A handle to pooled tween state (<see cref="Tween"/>, <see cref="Sequence"/>): the state and the
/// version it was made for, so the handle goes stale once the state is killed and reused.
/// </summary>
public interface ITweenHandle<TSelf> where TSelf : struct, ITweenHandle<TSelf>
{
    internal TweenState? State { get; }
    internal int Version { get; }
}

/// <summary>
/// What tween and sequence handles share, written once. The members are generic over the handle's
/// own struct type, so they cost what a member of the struct would: no boxing, and the setters return
/// the handle they were called on, so they chain. On a stale handle they do nothing and read 0.
/// </summary>
public static class TweenHandles
{
    extension<T>(T handle) where T : struct, ITweenHandle<T>
    {
        /// <summary>Neither finished nor killed.</summary>
        public bool IsActive => Live(handle) is not null;

        /// <summary>Active and not paused (its sequence's pause counts for a step).</summary>
        public bool IsPlaying => Live(handle) is { } s && PlayingOf(s);

        /// <summary>Seconds of all its loops, without the delay; infinity when it loops forever; 0 once gone.</summary>
        public float Duration => Live(handle) is { } s ? DurationOf(s) : 0f;

        /// <summary>Seconds played over all loops, without the delay; 0 once gone.</summary>
        public float Elapsed => Live(handle) is { } s ? ElapsedOf(s) : 0f;

        /// <summary>Waits this long (on its own clock) before it starts and reads its start value.</summary>
        public T SetDelay(float seconds)
        {
            if (Live(handle) is { } s)
            {
                RequireStandAlone(s, "delay");
                s.Delay = Ticks.FromSeconds(seconds);
            }
            return handle;
        }

        /// <summary>Runs on unscaled time, so it goes on while the time scale is 0 (pause screens, freezes).</summary>
        public T SetRealTime(bool realTime = true)
        {
            if (Live(handle) is { } s)
            {
                RequireStandAlone(s, "clock");
                s.RealTime = realTime;
            }
            return handle;
        }

        /// <summary>Dies, without callbacks, when <paramref name="owner"/> is destroyed.</summary>
        public T SetLink(GameObject owner)
        {
            if (Live(handle) is { Parent: null } s) s.LinkObject = owner;
            return handle;
        }

        /// <summary>Dies, without callbacks, when <paramref name="owner"/> (or its object) is destroyed.</summary>
        public T SetLink(Component owner)
        {
            if (Live(handle) is { Parent: null } s) s.LinkComponent = owner;
            return handle;
        }

        /// <summary>Called once when it completes (replaces an earlier one); not called when it is killed without completing.</summary>
        public T OnComplete(Action action)
        {
            if (Live(handle) is { } s) s.OnComplete = action;
            return handle;
        }

        public void Pause()
        {
            if (Live(handle) is { Parent: null } s) s.Paused = true;
        }

        public void Resume()
        {
            if (Live(handle) is { Parent: null } s) s.Paused = false;
        }

        /// <summary>
        /// Stops it where it is; with <paramref name="complete"/> it first plays to its end (a sequence:
        /// every remaining step), writing the end values and calling back once.
        /// </summary>
        public void Kill(bool complete = false)
        {
            if (Live(handle) is { Parent: null } s) s.Runner.Kill(s, complete);
        }
    }

    /// <summary>The state while the handle is current: null once it finished or was killed.</summary>
    internal static TweenState? Live<T>(T handle) where T : struct, ITweenHandle<T> =>
        handle.State is { } s && s.Version == handle.Version && s.Alive ? s : null;

    internal static bool PlayingOf(TweenState s)
    {
        for (var x = s; x is not null; x = x.Parent)
            if (x.Paused) return false;
        return s.Parent is null || (s.Started && !s.Completed);
    }

    internal static float DurationOf(TweenState s)
    {
        long d = s.LoopedDuration;
        return d >= Ticks.Max ? float.PositiveInfinity : (float)Ticks.ToSeconds(d);
    }

    internal static float ElapsedOf(TweenState s)
    {
        long played = Math.Max(0, s.Position - s.Delay);
        if (s.Loops >= 0) played = Math.Min(played, s.LoopedDuration);
        return (float)Ticks.ToSeconds(played);
    }

    internal static void SetLoopCount(TweenState s, int loops)
    {
        RequireStandAlone(s, "loops");
        s.Loops = loops < 0 ? -1 : Math.Max(1, loops);
    }

    // A sequence has laid its steps out on its time line already: moving one now would break it.
    private static void RequireStandAlone(TweenState s, string what)
    {
        if (s.Parent is not null)
            throw new InvalidOperationException($"Set a step's {what} before adding it to a sequence.");
    }
}
