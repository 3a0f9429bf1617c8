namespace Vandel.Engine;

/// <summary>The phases of one frame, in the order <see cref="Scene.Step"/> runs them.</summary>
public enum FramePhase
{
    Input,
    FirstFrame,
    Frame,
    Routines,
    Tweens,
    Players,
    EndOfFrame,
    Destroy,
    Output,
}

/// <summary>
/// Told where each frame begins and where each of its phases ends, so a bench can tell what the
/// frame's time goes to. The engine reads no clock itself: the timer does. Set one on
/// <see cref="Scene.FrameTimer"/>; without one the frame loop measures nothing.
/// </summary>
public interface IFrameTimer
{
    /// <summary>A frame begins, before its clocks advance.</summary>
    void FrameBegan();

    /// <summary><paramref name="phase"/> has just ended; the next phase begins.</summary>
    void PhaseEnded(FramePhase phase);
}
