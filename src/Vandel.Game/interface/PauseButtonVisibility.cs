using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Shows the pause button only while a press on it pauses: from the run's start (not the play
/// press, three seconds earlier) to its end, and never in the menu, where the button is faded out
/// with the in-game display and would otherwise still catch the taps meant for the menu's quit
/// button beside it, nor in the challenges that cannot be paused (the intro and the finale run from
/// start to end on their own), so the screen never shows a button that does nothing. It fades
/// with the button's own group, under the group the menu fades for a run.
/// </summary>
public sealed class PauseButtonVisibility : Behaviour
{
    public FadingGroup? group;
    /// <summary>Whose pausing the button asks for: it shows while that allows a pause.</summary>
    public PauseManager? pause;
    public float fadeSeconds = 0.3f;

    private bool _shown = true;
    // The group is set after the behaviour is added, so its first showing may come at the first frame.
    private bool _applied;
    private Tween _fade;

    protected override void OnEnable()
    {
        _shown = Wanted();
        Apply(instant: true);
    }

    // At the end of the frame: the run starts in a timed routine, and the button takes the next
    // frame's press already.
    protected override void OnEndOfFrame()
    {
        bool wanted = Wanted();
        if (!_applied)
        {
            _shown = wanted;
            Apply(instant: true);
            return;
        }
        if (wanted == _shown) return;
        _shown = wanted;
        Apply(instant: false);
    }

    private bool Wanted() =>
        pause is { CanPause: true }
        && ChallengeManager.instance?.CurrentRow.IsScripted != true;

    private void Apply(bool instant)
    {
        if (group is null) return;
        _applied = true;
        group.Interactable = _shown;
        group.BlocksPointer = _shown;
        _fade.Kill();
        if (instant) group.Alpha = _shown ? 1f : 0f;
        else _fade = group.TweenAlpha(_shown ? 1f : 0f, fadeSeconds).SetRealTime();
    }
}
