using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Counts the requests of each clip between two per-frame resets, so that a clip sounds at most once
/// a frame however many events ask for it. One entry per clip ever requested; the map never shrinks.
/// </summary>
public sealed class AudioCooldownManager
{
    private readonly Dictionary<AudioClip, int> _currentCooldowns;
    private readonly List<AudioClip> clips;

    /// <param name="expectedClips">Room made up front, so the first request of a clip mid-game allocates nothing.</param>
    public AudioCooldownManager(int expectedClips = 32)
    {
        int capacity = Math.Max(32, expectedClips);
        _currentCooldowns = new Dictionary<AudioClip, int>(capacity);
        clips = new List<AudioClip>(capacity);
    }

    /// <summary>Counts a request of <paramref name="clip"/>; true when it is the first since the last reset.</summary>
    public bool AddClipCooldown(AudioClip clip)
    {
        _currentCooldowns.TryGetValue(clip, out int c);
        _currentCooldowns[clip] = c + 1;
        return c <= 0;
    }

    /// <summary>The per-frame reset: every count back to 0.</summary>
    public void UpdateCooldowns()
    {
        clips.Clear();
        foreach (var key in _currentCooldowns.Keys) clips.Add(key);
        for (int i = 0; i < clips.Count; i++) _currentCooldowns[clips[i]] = 0;
    }

    /// <summary>Distinct clips ever requested.</summary>
    public int Count => _currentCooldowns.Count;
}
