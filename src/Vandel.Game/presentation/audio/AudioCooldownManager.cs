using System.Runtime.InteropServices;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Counts the requests of each clip between two per-frame resets, so that a clip sounds at most once
/// a frame however many events ask for it. One entry per clip ever requested; the map never shrinks.
/// The reset puts back only the clips asked for since the last one, so a frame with no sound costs nothing.
/// </summary>
public sealed class AudioCooldownManager
{
    private readonly Dictionary<AudioClip, int> _currentCooldowns;
    // The clips whose count is above 0: asked for since the last reset.
    private readonly List<AudioClip> _requested;

    /// <param name="expectedClips">Room made up front, so the first request of a clip mid-game allocates nothing.</param>
    public AudioCooldownManager(int expectedClips = 32)
    {
        int capacity = Math.Max(32, expectedClips);
        _currentCooldowns = new Dictionary<AudioClip, int>(capacity);
        _requested = new List<AudioClip>(capacity);
    }

    /// <summary>Counts a request of <paramref name="clip"/>; true when it is the first since the last reset.</summary>
    public bool AddClipCooldown(AudioClip clip)
    {
        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(_currentCooldowns, clip, out _);
        if (count == 0) _requested.Add(clip);
        count++;
        return count == 1;
    }

    /// <summary>The per-frame reset: every count back to 0.</summary>
    public void UpdateCooldowns()
    {
        for (int i = 0; i < _requested.Count; i++) _currentCooldowns[_requested[i]] = 0;
        _requested.Clear();
    }

    /// <summary>Distinct clips ever requested.</summary>
    public int Count => _currentCooldowns.Count;
}
