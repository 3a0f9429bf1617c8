namespace Vandel.Engine;

public enum AnimatorParameterKind : byte
{
    Trigger,
    Bool,
    Int,
}

/// <summary>One test of a transition, against a named parameter.</summary>
public readonly struct AnimatorCondition
{
    internal enum Test : byte { Trigger, True, False, Equal, NotEqual, Greater, Less }

    internal readonly string Parameter;
    internal readonly Test Kind;
    internal readonly int Value;

    private AnimatorCondition(string parameter, Test kind, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        Parameter = parameter;
        Kind = kind;
        Value = value;
    }

    /// <summary>The trigger is set; taking the transition consumes it.</summary>
    public static AnimatorCondition Trigger(string name) => new(name, Test.Trigger, 0);

    public static AnimatorCondition If(string boolName) => new(boolName, Test.True, 0);

    public static AnimatorCondition IfNot(string boolName) => new(boolName, Test.False, 0);

    public static AnimatorCondition IntEquals(string name, int value) => new(name, Test.Equal, value);

    public static AnimatorCondition IntNotEquals(string name, int value) => new(name, Test.NotEqual, value);

    public static AnimatorCondition IntGreater(string name, int value) => new(name, Test.Greater, value);

    public static AnimatorCondition IntLess(string name, int value) => new(name, Test.Less, value);

    internal AnimatorParameterKind Needs => Kind switch
    {
        Test.Trigger => AnimatorParameterKind.Trigger,
        Test.True or Test.False => AnimatorParameterKind.Bool,
        _ => AnimatorParameterKind.Int,
    };

    internal bool Holds(int value) => Kind switch
    {
        Test.Trigger or Test.True => value != 0,
        Test.False => value == 0,
        Test.Equal => value == Value,
        Test.NotEqual => value != Value,
        Test.Greater => value > Value,
        _ => value < Value,
    };
}

/// <summary>
/// A state machine built in code for <see cref="Animator"/>: named states with their lengths, named
/// parameters with their defaults, and transitions between states. A transition is taken when all of
/// its conditions hold (and, with an exit time, once its state has played its length); it then blends
/// for its duration, divided by the animator's speed. Transitions from <see cref="AnyState"/> leave
/// any state but the one they lead to. Candidates are tried in the order they were added.
/// </summary>
public sealed class AnimatorController
{
    public const string AnyState = "*";

    internal readonly List<(string Name, float Length)> States = new();
    internal readonly List<(string Name, AnimatorParameterKind Kind, int Default)> Parameters = new();
    internal readonly List<AnimatorTransition> Transitions = new();

    public AnimatorController(string entryState, float entryLength = 0f)
    {
        AddState(entryState, entryLength);
        EntryState = entryState;
    }

    public string EntryState { get; }

    public AnimatorController AddState(string name, float lengthSeconds = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name == AnyState) throw new ArgumentException("That name stands for any state.", nameof(name));
        if (StateIndex(name) >= 0) throw new ArgumentException($"State '{name}' exists already.", nameof(name));
        States.Add((name, float.IsFinite(lengthSeconds) ? Math.Max(0f, lengthSeconds) : 0f));
        return this;
    }

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterKind.Trigger, 0);

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterKind.Bool, defaultValue ? 1 : 0);

    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterKind.Int, defaultValue);

    /// <summary>A transition taken as soon as its conditions hold.</summary>
    public AnimatorController AddTransition(string from, string to, float durationSeconds, params AnimatorCondition[] conditions) =>
        AddTransition(from, to, durationSeconds, exitTime: false, conditions);

    /// <summary>
    /// A transition; with <paramref name="exitTime"/> it also waits until its state has played its
    /// length. One without conditions needs an exit time (it would otherwise fire at once, forever).
    /// </summary>
    public AnimatorController AddTransition(string from, string to, float durationSeconds, bool exitTime, params AnimatorCondition[] conditions)
    {
        ArgumentNullException.ThrowIfNull(conditions);
        int fromIndex = from == AnyState ? -1 : StateIndex(from);
        if (from != AnyState && fromIndex < 0) throw new ArgumentException($"No state '{from}'.", nameof(from));
        int toIndex = StateIndex(to);
        if (toIndex < 0) throw new ArgumentException($"No state '{to}'.", nameof(to));
        if (conditions.Length == 0 && !exitTime)
            throw new ArgumentException("A transition without conditions needs an exit time.", nameof(conditions));
        var tests = new (int Parameter, AnimatorCondition Condition)[conditions.Length];
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            int p = ParameterIndex(c.Parameter);
            if (p < 0) throw new ArgumentException($"No parameter '{c.Parameter}'.", nameof(conditions));
            if (Parameters[p].Kind != c.Needs)
                throw new ArgumentException($"Parameter '{c.Parameter}' is a {Parameters[p].Kind}, not a {c.Needs}.", nameof(conditions));
            tests[i] = (p, c);
        }
        Transitions.Add(new AnimatorTransition(fromIndex, toIndex, Ticks.FromSeconds(durationSeconds), exitTime, tests));
        return this;
    }

    private AnimatorController AddParameter(string name, AnimatorParameterKind kind, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (ParameterIndex(name) >= 0) throw new ArgumentException($"Parameter '{name}' exists already.", nameof(name));
        Parameters.Add((name, kind, value));
        return this;
    }

    internal int StateIndex(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return i;
        return -1;
    }

    internal int ParameterIndex(string name)
    {
        for (int i = 0; i < Parameters.Count; i++) if (Parameters[i].Name == name) return i;
        return -1;
    }
}

internal sealed record AnimatorTransition(
    int From, int To, long Duration, bool ExitTime, (int Parameter, AnimatorCondition Condition)[] Tests);
