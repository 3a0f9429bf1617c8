namespace Vandel.Engine;

/// <summary>
/// The base of the components that play authored motion over time (animators, timelines, videos).
/// They are stepped in the frame's timed-player phase (<see cref="TimedPlayerRunner"/>), after the
/// tweens, in creation order, while enabled on an active object; an inactive player holds where it is.
/// </summary>
public abstract class TimedPlayer : Component
{
    private protected TimedPlayer() { }

    protected internal sealed override void OnCreate() => Scene.Players.Register(this);

    protected internal sealed override void OnDestroy() => Scene.Players.Unregister(this);

    /// <summary>One frame's step; <paramref name="clock"/> has this frame's times.</summary>
    internal abstract void Advance(Clock clock);

    /// <summary>This frame's ticks on the chosen clock.</summary>
    private protected static long DeltaTicks(Clock clock, bool unscaled) =>
        unscaled ? clock.UnscaledDeltaTicks : clock.DeltaTicks;

    /// <summary>The frame in progress, or the last one stepped when called between frames.</summary>
    private protected long CurrentFrame => Scene.Clock.FrameCount;
}
