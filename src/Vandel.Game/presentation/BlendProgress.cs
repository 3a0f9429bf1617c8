using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// How far a blend of a given length has come, counted in the engine's ticks so that fixed steps end
/// it on an exact frame (half a second at 60 frames a second is 30 frames, never 31). A length of 0
/// or less ends at the first advance, whatever the clock did.
/// </summary>
internal struct BlendProgress
{
    private readonly long _duration;
    private long _elapsed;
    private bool _advanced;

    public BlendProgress(float seconds)
    {
        _duration = Ticks.FromSeconds(seconds);
        _elapsed = 0;
        _advanced = false;
    }

    /// <summary>The share done, 0 to 1.</summary>
    public readonly float T => _duration <= 0 ? (_advanced ? 1f : 0f) : (float)Math.Min(1.0, _elapsed / (double)_duration);

    public readonly bool Done => _duration <= 0 ? _advanced : Ticks.Reached(_elapsed, _duration);

    /// <summary>Adds a frame's ticks; negative counts add nothing.</summary>
    public void Advance(long ticks)
    {
        _elapsed = Ticks.Add(_elapsed, Math.Max(0L, ticks));
        _advanced = true;
    }
}
