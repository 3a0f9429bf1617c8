namespace Vandel.Engine;

/// <summary>A group of the mixer: sources play into a group, groups into their parent, the master into the speakers.</summary>
public sealed class MixerGroup
{
    internal MixerGroup(byte id, string name, MixerGroup? parent)
    {
        Id = id;
        Name = name;
        Parent = parent;
    }

    public byte Id { get; }
    public string Name { get; }
    /// <summary>Null for the master group.</summary>
    public MixerGroup? Parent { get; }

    public override string ToString() => $"MixerGroup({Name})";
}

/// <summary>What an exposed mixer parameter drives. Values are sent as numbers: append only.</summary>
public enum MixerParameterKind : byte
{
    /// <summary>The group's level in decibels; −80 dB or less is silent.</summary>
    Volume,
    /// <summary>The cut-off of a low-pass filter on the group, in hertz.</summary>
    LowPassCutoff,
}

/// <summary>A named value of the mixer that game code sets; it keeps its last value.</summary>
public sealed class MixerParameter
{
    internal MixerParameter(int id, string name, MixerGroup group, MixerParameterKind kind, float value)
    {
        Id = id;
        Name = name;
        Group = group;
        Kind = kind;
        Value = value;
    }

    public int Id { get; }
    public string Name { get; }
    public MixerGroup Group { get; }
    public MixerParameterKind Kind { get; }
    public float Value { get; internal set; }
    internal bool Dirty;
}

/// <summary>
/// The scene's mixer: a tree of groups under "Master" and the parameters exposed on them. The game's
/// scene builder lays it out; hosts send the layout to the page once, and again only when it grows.
/// Levels are decibels (−80 dB or less is silence, 0 dB unchanged); a cut-off is in hertz.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>At or below this level a group is silent.</summary>
    public const float SilentDb = -80f;
    public const float MaxDb = 20f;
    public const float MinCutoff = 10f;
    public const float MaxCutoff = 22000f;

    private readonly List<MixerGroup> _groups = new();
    private readonly List<MixerParameter> _parameters = new();
    private readonly Dictionary<string, MixerParameter> _byName = new(StringComparer.Ordinal);
    private bool _anyDirty;

    private MixerGroup _default;

    internal AudioMixer()
    {
        Master = new MixerGroup(0, "Master", null);
        _groups.Add(Master);
        _default = Master;
    }

    public MixerGroup Master { get; }

    /// <summary>Where a source that names no output group plays: the master unless the scene says otherwise.</summary>
    public MixerGroup DefaultGroup
    {
        get => _default;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!_groups.Contains(value)) throw new ArgumentException("The group belongs to another mixer.", nameof(value));
            _default = value;
        }
    }

    /// <summary>Bumped whenever a group or a parameter is added.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<MixerGroup> Groups => _groups;
    public IReadOnlyList<MixerParameter> Parameters => _parameters;

    public MixerGroup AddGroup(string name, MixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindGroup(name) is not null) throw new InvalidOperationException($"A mixer group named '{name}' exists already.");
        if (_groups.Count >= byte.MaxValue) throw new InvalidOperationException("Too many mixer groups.");
        parent ??= Master;
        if (!_groups.Contains(parent)) throw new ArgumentException("The parent belongs to another mixer.", nameof(parent));
        var g = new MixerGroup((byte)_groups.Count, name, parent);
        _groups.Add(g);
        Version++;
        return g;
    }

    public MixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
            if (g.Name == name) return g;
        return null;
    }

    /// <summary>Exposes the level of <paramref name="group"/> as <paramref name="name"/>, starting at <paramref name="db"/>.</summary>
    public MixerParameter ExposeVolume(string name, MixerGroup group, float db = 0f) =>
        Expose(name, group, MixerParameterKind.Volume, Math.Clamp(db, SilentDb, MaxDb));

    /// <summary>Exposes a low-pass filter's cut-off on <paramref name="group"/> as <paramref name="name"/>.</summary>
    public MixerParameter ExposeLowPass(string name, MixerGroup group, float hz = MaxCutoff) =>
        Expose(name, group, MixerParameterKind.LowPassCutoff, Math.Clamp(hz, MinCutoff, MaxCutoff));

    private MixerParameter Expose(string name, MixerGroup group, MixerParameterKind kind, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_byName.ContainsKey(name)) throw new InvalidOperationException($"A mixer parameter named '{name}' exists already.");
        if (!_groups.Contains(group)) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        var p = new MixerParameter(_parameters.Count, name, group, kind, value);
        _parameters.Add(p);
        _byName[name] = p;
        Version++;
        return p;
    }

    /// <summary>
    /// Sets an exposed parameter. Levels are kept within [−80 dB or below, +20 dB] (anything at or
    /// below −80 is stored as given and plays silent), cut-offs within [10, 22000] Hz. An unknown
    /// name or a value that is not a finite number changes nothing and returns false.
    /// </summary>
    public bool SetFloat(string name, float value)
    {
        if (!_byName.TryGetValue(name, out var p) || !float.IsFinite(value)) return false;
        value = p.Kind == MixerParameterKind.Volume ? Math.Min(value, MaxDb) : Math.Clamp(value, MinCutoff, MaxCutoff);
        if (p.Value.Equals(value)) return true;
        p.Value = value;
        p.Dirty = true;
        _anyDirty = true;
        return true;
    }

    /// <summary>The parameter's last value; false (and 0) for an unknown name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (_byName.TryGetValue(name, out var p))
        {
            value = p.Value;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>Linear gain of a level in decibels: 0 at −80 dB or below.</summary>
    public static float DbToGain(float db) => !float.IsFinite(db) || db <= SilentDb ? 0f : MathF.Pow(10f, Math.Min(db, MaxDb) / 20f);

    internal void CollectChanges(List<AudioCommand> into)
    {
        if (!_anyDirty) return;
        _anyDirty = false;
        foreach (var p in _parameters)
        {
            if (!p.Dirty) continue;
            p.Dirty = false;
            into.Add(new AudioCommand { Kind = AudioCommandKind.SetMixerParameter, Clip = p.Id, Group = p.Group.Id, Value = p.Value });
        }
    }
}
