using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// What a menu animator's states look like for one panel: the panel is shown in some states and
/// hidden in the others. When the animator starts a transition the panel's group fades to the new
/// state's look over the transition's time (its base time over the animator's speed), taking input
/// only while shown. The panel's content is switched off once a hiding transition has finished and
/// on again when a showing one starts, so what it holds refreshes each time it comes back.
/// </summary>
public sealed class AnimatedPanel : Behaviour
{
    public Animator? animator;
    public FadingGroup? group;
    /// <summary>Switched off while the panel is hidden; may be absent.</summary>
    public GameObject? content;
    /// <summary>The states in which the panel shows.</summary>
    public string[] shownStates = [];
    /// <summary>The animator's transition time at speed 1.</summary>
    public float fadeSeconds = 0.5f;

    private Action<Animator, string, string>? _onTransitionStarted;
    private Action<Animator, string>? _onStateEntered;
    private Tween _fade;

    public bool IsShown { get; private set; }

    protected override void OnCreate()
    {
        _onTransitionStarted = OnTransitionStarted;
        _onStateEntered = OnStateEntered;
    }

    protected override void OnEnable()
    {
        if (animator is null) return;
        animator.TransitionStarted += _onTransitionStarted;
        animator.StateEntered += _onStateEntered;
        // Take the look of wherever the animator stands, at once.
        string? state = animator.NextState ?? animator.CurrentState;
        IsShown = state is not null && Shows(state);
        if (group is not null)
        {
            group.Alpha = IsShown ? 1f : 0f;
            group.Interactable = IsShown;
            group.BlocksPointer = IsShown;
        }
        content?.SetActive(IsShown);
    }

    protected override void OnDisable()
    {
        if (animator is null) return;
        animator.TransitionStarted -= _onTransitionStarted;
        animator.StateEntered -= _onStateEntered;
    }

    private bool Shows(string state) => Array.IndexOf(shownStates, state) >= 0;

    private void OnTransitionStarted(Animator a, string from, string to)
    {
        bool show = Shows(to);
        if (show == IsShown) return;
        IsShown = show;
        if (show) content?.SetActive(true);
        if (group is null) return;
        group.Interactable = show;
        group.BlocksPointer = show;
        _fade.Kill();
        float seconds = a.Speed > 0f ? fadeSeconds / a.Speed : fadeSeconds;
        _fade = group.TweenAlpha(show ? 1f : 0f, seconds).SetEase(Ease.InOutQuad);
    }

    private void OnStateEntered(Animator a, string state)
    {
        if (!Shows(state)) content?.SetActive(false);
    }
}
