namespace Vandel.Engine;

/// <summary>
/// Drives an <see cref="AnimatorController"/> from named parameters. Parameters can be set at any time
/// (also while the object is inactive); the controller looks at them once a frame, in the timed-player
/// phase (<see cref="TimedPlayerRunner"/>), so a trigger set in a frame's per-frame hooks, routines or
/// tweens starts its transition in that frame. A
/// trigger stays set until a transition consumes it (or <see cref="ResetTrigger"/>). States and
/// transitions play at <see cref="Speed"/>: a transition lasts its base duration ÷ speed. What a
/// state shows is up to the scene, which listens to <see cref="TransitionStarted"/> and
/// <see cref="StateEntered"/>.
/// </summary>
public sealed class Animator : TimedPlayer
{
    private AnimatorController? _controller;
    private int[] _values = [];
    private int _state = -1;
    private int _next = -1;
    private AnimatorTransition? _transition;
    private long _stateTicks;
    private long _transitionTicks;
    private float _speed = 1f;

    /// <summary>The state machine; setting it resets the parameters to their defaults and enters its entry state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _transition = null;
            _next = -1;
            _stateTicks = _transitionTicks = 0;
            if (value is null)
            {
                _values = [];
                _state = -1;
                return;
            }
            _values = new int[value.Parameters.Count];
            for (int i = 0; i < _values.Length; i++) _values[i] = value.Parameters[i].Default;
            _state = value.StateIndex(value.EntryState);
        }
    }

    /// <summary>Play rate of states and transitions; values that are negative or not finite are refused.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (float.IsFinite(value) && value >= 0f) _speed = value;
        }
    }

    public bool UseUnscaledTime { get; set; }

    /// <summary>The state playing, or the one being left during a transition; null without a controller.</summary>
    public string? CurrentState => _state >= 0 ? _controller!.States[_state].Name : null;

    /// <summary>The state a running transition leads to; null when none runs.</summary>
    public string? NextState => _next >= 0 ? _controller!.States[_next].Name : null;

    public bool IsInTransition => _transition is not null;

    /// <summary>Seconds the current state has played (at the animator's speed).</summary>
    public float StateTime => (float)Ticks.ToSeconds(_stateTicks);

    /// <summary>Raised when a transition starts: the animator, the state left and the state entered.</summary>
    public event Action<Animator, string, string>? TransitionStarted;

    /// <summary>Raised when a transition has finished and its state is the current one.</summary>
    public event Action<Animator, string>? StateEntered;

    public void SetTrigger(string name) => Set(name, AnimatorParameterKind.Trigger, 1);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterKind.Trigger, 0);

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterKind.Bool, value ? 1 : 0);

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterKind.Int, value);

    public bool GetBool(string name) => Get(name, AnimatorParameterKind.Bool) != 0;

    public int GetInteger(string name) => Get(name, AnimatorParameterKind.Int);

    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterKind.Trigger) != 0;

    private void Set(string name, AnimatorParameterKind kind, int value)
    {
        int i = Find(name, kind);
        if (i >= 0) _values[i] = value;
    }

    private int Get(string name, AnimatorParameterKind kind)
    {
        int i = Find(name, kind);
        return i >= 0 ? _values[i] : 0;
    }

    // Like a designer's animator, a name it does not know is reported and ignored rather than thrown.
    private int Find(string name, AnimatorParameterKind kind)
    {
        if (_controller is null) return -1;
        int i = _controller.ParameterIndex(name);
        if (i >= 0 && _controller.Parameters[i].Kind == kind) return i;
        Scene.Log($"Animator on '{GameObject.Name}' has no {kind} parameter '{name}'.");
        return -1;
    }

    internal override void Advance(Clock clock)
    {
        var controller = _controller;
        if (controller is null || _state < 0) return;
        long dt = DeltaTicks(clock, UseUnscaledTime);
        if (_speed != 1f) dt = (long)Math.Min(Math.Round(dt * (double)_speed), Ticks.Max);
        _stateTicks = Ticks.Add(_stateTicks, dt);

        if (_transition is { } running)
        {
            _transitionTicks = Ticks.Add(_transitionTicks, dt);
            if (Ticks.Reached(_transitionTicks, running.Duration)) Arrive();
            return;
        }

        var transitions = controller.Transitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From >= 0 ? t.From != _state : t.To == _state) continue;
            if (t.ExitTime && !Ticks.Reached(_stateTicks, Ticks.FromSeconds(controller.States[_state].Length))) continue;
            if (!Holds(t)) continue;
            Begin(t);
            return;
        }
    }

    private bool Holds(AnimatorTransition t)
    {
        foreach (var (p, c) in t.Tests)
            if (!c.Holds(_values[p])) return false;
        return true;
    }

    private void Begin(AnimatorTransition t)
    {
        foreach (var (p, c) in t.Tests)
            if (c.Needs == AnimatorParameterKind.Trigger) _values[p] = 0;
        var states = _controller!.States;
        string from = states[_state].Name;
        _transition = t;
        _next = t.To;
        _transitionTicks = 0;
        // The state being entered plays from the start of the blend.
        _stateTicks = 0;
        TransitionStarted?.Invoke(this, from, states[t.To].Name);
        if (_transition == t && t.Duration <= 0) Arrive();
    }

    private void Arrive()
    {
        _state = _next;
        _next = -1;
        _transition = null;
        StateEntered?.Invoke(this, _controller!.States[_state].Name);
    }
}
