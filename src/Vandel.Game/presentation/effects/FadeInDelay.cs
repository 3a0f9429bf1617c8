using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Fades its text (or, without one, its fading group) to <see cref="alphaTarget"/> over
/// <see cref="animTime"/> seconds, <see cref="delay"/> seconds after its first frame; once in the
/// object's life. Only the end alpha is set: the fade starts from whatever the scene gave.
/// </summary>
public sealed class FadeInDelay : Behaviour
{
    public float delay;
    public float alphaTarget = 1f;
    public float animTime = 6f;

    private Text? text;
    private FadingGroup? group;

    protected override void OnFirstFrame()
    {
        text = GetComponent<Text>();
        group = GetComponent<FadingGroup>();
        StartRoutine(FadeIn());
    }

    private async RoutineTask FadeIn()
    {
        await Wait.Seconds(delay);
        if (text is not null) text.TweenAlpha(alphaTarget, animTime);
        else if (group is not null) group.TweenAlpha(alphaTarget, animTime);
    }
}
