using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// A pooled effect that goes back to its pool a fixed time after it is shown. The timer starts
/// in the enable hook (a hand-out enables the object) and stops when the object is disabled, so
/// effects waiting in a pool, which are disabled, never recycle themselves.
/// </summary>
public abstract class TimedPooledEffect : IPoolable
{
    /// <summary>How long the effect is shown; one of the shared waits.</summary>
    private protected abstract Wait Lifetime { get; }

    private protected abstract ePoolType Type { get; }

    protected override void OnCreate() => SetPoolType(Type);

    private async RoutineTask RecycleAfterTapEnd()
    {
        await Lifetime;
        RecycleGameObject();
    }

    protected override void OnEnable() => StartRoutine(RecycleAfterTapEnd());

    protected override void OnDisable() => StopAllRoutines();

    public override void PoolingSetup() { }

    public override void PoolingReset()
    {
        GameObject.SetActive(false);
        StopAllRoutines();
    }
}

/// <summary>The marker shown where a finger touched down; lives 3 seconds.</summary>
public sealed class TapFeedback : TimedPooledEffect
{
    private protected override Wait Lifetime => YieldHelper.ThreeSeconds;
    private protected override ePoolType Type => ePoolType.Feedback_Tap;
}

/// <summary>The burst where a tap enemy died; lives 2 seconds.</summary>
public sealed class TapDeathPooling : TimedPooledEffect
{
    private protected override Wait Lifetime => YieldHelper.TwoSeconds;
    private protected override ePoolType Type => ePoolType.Feedback_Tap_Death;
}

/// <summary>The burst of a swipe kill or a bounce-ball hit; lives 1 second.</summary>
public sealed class SwipeDeathPooling : TimedPooledEffect
{
    private protected override Wait Lifetime => YieldHelper.OneSeconds;
    private protected override ePoolType Type => ePoolType.Feedback_Swipe_Death;
}

/// <summary>
/// The trail that follows a dragging finger. It stays while the drag lasts and goes back to its
/// pool one second after <see cref="RecycleSwipeObject"/>, so it can fade out where it ended.
/// </summary>
public sealed class SwipeLineRenderer : IPoolable
{
    // A second end of the same drag starts the second over.
    private Routine _recycleAfterSwipeEnd;

    private async RoutineTask RecycleAfterSwipeEnd()
    {
        await YieldHelper.OneSeconds;
        RecycleGameObject();
    }

    protected override void OnCreate() => SetPoolType(ePoolType.Feedback_Swipe);

    protected override void OnDisable() => StopAllRoutines();

    public override void PoolingSetup() { }

    /// <summary>The pool manager disables the trail itself.</summary>
    public override void PoolingReset() => StopAllRoutines();

    /// <summary>The drag ended: back to the pool in one second.</summary>
    public void RecycleSwipeObject()
    {
        StopRoutine(_recycleAfterSwipeEnd);
        _recycleAfterSwipeEnd = StartRoutine(RecycleAfterSwipeEnd());
    }
}
