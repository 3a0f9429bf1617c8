using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Hides the pause button in the challenges that cannot be paused (the intro and the finale run
/// from start to end on their own), so the screen never shows a button that does nothing. It fades
/// with the button's own group, under the group the menu fades for a run.
/// </summary>
public sealed class PauseButtonVisibility : Behaviour
{
    public FadingGroup? group;
    public float fadeSeconds = 0.3f;

    private bool _shown = true;
    private Tween _fade;

    protected override void OnEnable()
    {
        _shown = Wanted();
        Apply(instant: true);
    }

    protected override void OnFrame()
    {
        bool wanted = Wanted();
        if (wanted == _shown) return;
        _shown = wanted;
        Apply(instant: false);
    }

    private static bool Wanted() =>
        ChallengeManager.instance?.GetCurrentChallenge() is not (eChallenges.Intro or eChallenges.Finale);

    private void Apply(bool instant)
    {
        if (group is null) return;
        group.Interactable = _shown;
        group.BlocksPointer = _shown;
        _fade.Kill();
        if (instant) group.Alpha = _shown ? 1f : 0f;
        else _fade = group.TweenAlpha(_shown ? 1f : 0f, fadeSeconds).SetRealTime();
    }
}
