using Vandel.Engine;

namespace Vandel.Game;

/// <summary>Destroys its own object <see cref="time"/> seconds (scaled) after its first frame.</summary>
public sealed class DestroyOnTimer : Behaviour
{
    public float time = 5f;

    // Made with the component, so neither a new copy nor a reused one makes anything to count down.
    private readonly StepRoutine _countdown;

    public DestroyOnTimer() => _countdown = new StepRoutine(Countdown);

    protected override void OnFirstFrame() => StartCountdown();

    /// <summary>Gives the object <paramref name="_time"/> more seconds from now, whatever was left.</summary>
    public void OverrideTime(float _time)
    {
        time = _time;
        StartCountdown();
    }

    private void StartCountdown()
    {
        // Only one countdown may ever run: an override called before the first frame must not
        // leave a second, older one behind.
        StopAllRoutines();
        StartRoutine(_countdown);
    }

    private Wait? Countdown(int step)
    {
        if (step == 0) return Wait.Seconds(time);
        GameObject.Destroy();
        return null;
    }
}
