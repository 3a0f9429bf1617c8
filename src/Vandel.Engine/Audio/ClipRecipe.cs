using System.Collections.Immutable;

namespace Vandel.Engine;

/// <summary>The wave a synthesised note is made of. Values are sent as numbers: append only.</summary>
public enum Waveform : byte
{
    Sine,
    Triangle,
    Square,
    Saw,
    /// <summary>White noise, usually softened by the note's low-pass.</summary>
    Noise,
}

/// <summary>
/// One note of a synthesised clip: a wave gliding from <see cref="Frequency"/> to
/// <see cref="EndFrequency"/>, shaped by an envelope (linear attack to <see cref="Gain"/>, then an
/// exponential decay with time constant <see cref="Decay"/>, 0 holding the level, and a linear
/// release over the note's last <see cref="Release"/> seconds).
/// </summary>
public readonly record struct SynthNote(
    float Start,
    float Length,
    Waveform Wave,
    float Frequency,
    float EndFrequency,
    float Gain,
    float Attack = 0.005f,
    float Decay = 0f,
    float Release = 0.02f,
    float Pan = 0f,
    float LowPass = 0f);

/// <summary>
/// How to synthesise a clip: its exact length and its notes, plus a soft echo. The page renders it
/// once into a sample buffer of exactly <see cref="Duration"/> seconds, so the length C# counts
/// playback against is the length the page plays (<see cref="ClipRenderer"/> renders it the same way
/// here). A recipe never changes once made, so recipes can be kept as plain data.
/// </summary>
public sealed class ClipRecipe
{
    /// <summary>Notes beyond this are refused: a clip is a short sound or a loop, not a score.</summary>
    public const int MaxNotes = 4096;

    /// <summary>The longest clip, in seconds.</summary>
    public const float MaxDuration = 300f;

    private readonly ImmutableArray<SynthNote> _notes;

    public ClipRecipe(float duration, IEnumerable<SynthNote> notes, float echoDelay = 0f, float echoFeedback = 0f)
    {
        if (!float.IsFinite(duration) || duration <= 0f || duration > MaxDuration)
            throw new ArgumentOutOfRangeException(nameof(duration), $"A clip lasts more than 0 and at most {MaxDuration} s.");
        _notes = notes.ToImmutableArray();
        if (_notes.Length > MaxNotes) throw new ArgumentException($"At most {MaxNotes} notes.", nameof(notes));
        foreach (var n in _notes)
        {
            if (!IsFinite(n)) throw new ArgumentException("A note has a value that is not a finite number.", nameof(notes));
        }
        Duration = duration;
        EchoDelay = Math.Clamp(echoDelay, 0f, 1f);
        EchoFeedback = Math.Clamp(echoFeedback, 0f, 0.9f);
    }

    public float Duration { get; }
    public float EchoDelay { get; }
    public float EchoFeedback { get; }
    public ReadOnlySpan<SynthNote> Notes => _notes.AsSpan();

    /// <summary>The same clip with every note's gain times <paramref name="factor"/>.</summary>
    public ClipRecipe Scaled(float factor)
    {
        if (!float.IsFinite(factor) || factor < 0f) throw new ArgumentOutOfRangeException(nameof(factor));
        var notes = new SynthNote[_notes.Length];
        for (int i = 0; i < notes.Length; i++) notes[i] = _notes[i] with { Gain = _notes[i].Gain * factor };
        return new ClipRecipe(Duration, notes, EchoDelay, EchoFeedback);
    }

    private static bool IsFinite(in SynthNote n) =>
        float.IsFinite(n.Start) && float.IsFinite(n.Length) && float.IsFinite(n.Frequency) && float.IsFinite(n.EndFrequency) &&
        float.IsFinite(n.Gain) && float.IsFinite(n.Attack) && float.IsFinite(n.Decay) && float.IsFinite(n.Release) &&
        float.IsFinite(n.Pan) && float.IsFinite(n.LowPass);
}

/// <summary>A named clip of the scene's catalogue.</summary>
public sealed class AudioClip
{
    internal AudioClip(int id, string name, ClipRecipe recipe, AudioClip? reversedOf)
    {
        Id = id;
        Name = name;
        Recipe = recipe;
        ReversedOf = reversedOf;
    }

    /// <summary>Its number in the catalogue, from 1.</summary>
    public int Id { get; }
    public string Name { get; }
    public ClipRecipe Recipe { get; }

    /// <summary>When set, this clip is that clip played backwards, sample for sample.</summary>
    public AudioClip? ReversedOf { get; }

    /// <summary>Exact length in seconds.</summary>
    public float Length => Recipe.Duration;

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}

/// <summary>The scene's clips, by name. Hosts send the recipes to the page once, and again only when clips are added.</summary>
public sealed class AudioCatalogue
{
    private readonly List<AudioClip> _clips = new();
    private readonly Dictionary<string, AudioClip> _byName = new(StringComparer.Ordinal);

    /// <summary>Bumped whenever a clip is added.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<AudioClip> Clips => _clips;

    /// <summary>Adds a clip; a name already taken returns the clip it names when the recipe is the same object, and throws otherwise.</summary>
    public AudioClip Add(string name, ClipRecipe recipe)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(recipe);
        if (_byName.TryGetValue(name, out var existing))
        {
            if (ReferenceEquals(existing.Recipe, recipe) && existing.ReversedOf is null) return existing;
            throw new InvalidOperationException($"A clip named '{name}' exists already.");
        }
        return Append(name, recipe, null);
    }

    /// <summary>
    /// Adds <paramref name="forward"/> played backwards, of the same exact length; the page renders
    /// it once from the forward clip. A name already taken returns its clip when it is the same reversal.
    /// </summary>
    public AudioClip AddReversed(string name, AudioClip forward)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(forward);
        if (Get(forward.Id) != forward) throw new ArgumentException("The clip belongs to another catalogue.", nameof(forward));
        if (forward.ReversedOf is not null) throw new ArgumentException("A reversed clip is reversed from a forward one.", nameof(forward));
        if (_byName.TryGetValue(name, out var existing))
        {
            if (existing.ReversedOf == forward) return existing;
            throw new InvalidOperationException($"A clip named '{name}' exists already.");
        }
        return Append(name, forward.Recipe, forward);
    }

    private AudioClip Append(string name, ClipRecipe recipe, AudioClip? reversedOf)
    {
        var clip = new AudioClip(_clips.Count + 1, name, recipe, reversedOf);
        _clips.Add(clip);
        _byName[name] = clip;
        Version++;
        return clip;
    }

    public AudioClip? Find(string name) => _byName.TryGetValue(name, out var c) ? c : null;

    /// <summary>The clip with this id, or null.</summary>
    public AudioClip? Get(int id) => id >= 1 && id <= _clips.Count ? _clips[id - 1] : null;
}
