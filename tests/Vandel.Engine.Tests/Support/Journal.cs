using System.Runtime.CompilerServices;

namespace Vandel.Engine.Tests.Support;

/// <summary>
/// What the probes of one scene saw, in order ("Name.Hook"), plus actions to run when a given entry is
/// written. Kept per scene, so the hooks that run inside AddComponent or Instantiate are recorded and
/// steered before the caller gets the component back, and tests stay independent in parallel.
/// </summary>
public sealed class Journal
{
    private static readonly ConditionalWeakTable<Scene, Journal> Journals = new();

    private readonly List<string> _entries = new();
    private readonly Dictionary<string, Action<Probe>> _actions = new();

    public static Journal Of(Scene scene) => Journals.GetValue(scene, static _ => new Journal());

    /// <summary>Whether per-frame and end-of-frame hooks are written (they repeat every frame).</summary>
    public bool RecordFrameHooks { get; set; } = true;

    /// <summary>Runs <paramref name="action"/> right after <paramref name="entry"/> is written, every time.</summary>
    public Journal On(string entry, Action<Probe> action)
    {
        _actions[entry] = _actions.TryGetValue(entry, out var before) ? before + action : action;
        return this;
    }

    public void Write(string entry) => _entries.Add(entry);

    internal void Hit(Probe probe, string hook, bool everyFrame = false)
    {
        string entry = probe.Label + "." + hook;
        if (!everyFrame || RecordFrameHooks) _entries.Add(entry);
        if (_actions.TryGetValue(entry, out var action)) action(probe);
    }

    /// <summary>The entries written since the last call.</summary>
    public string[] Take()
    {
        var taken = _entries.ToArray();
        _entries.Clear();
        return taken;
    }
}
