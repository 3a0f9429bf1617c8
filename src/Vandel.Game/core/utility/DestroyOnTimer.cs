using Vandel.Engine;

namespace Vandel.Game;

/// <summary>Destroys its own object <see cref="time"/> seconds (scaled) after its first frame.</summary>
public sealed class DestroyOnTimer : Behaviour
{
    public float time = 5f;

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
        StartRoutine(Countdown());
    }

    private async RoutineTask Countdown()
    {
        await Wait.Seconds(time);
        GameObject.Destroy();
    }
}
