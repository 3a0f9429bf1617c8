using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// A quit button that asks first: the first tap shows the prompt and opens an 8 s window, a tap
/// inside the window quits. The window closes by itself and the prompt fades away.
/// </summary>
public sealed class QuitButton : Behaviour
{
    private const float PromptFadeSeconds = 0.5f;
    private static readonly Wait ConfirmWindow = Wait.Seconds(8f);

    /// <summary>The prompt shown while a second tap would quit.</summary>
    public Text? ConfirmImage;

    public bool isInConfirm;

    public void OnClicked()
    {
        if (isInConfirm)
        {
            Scene.Settings.Quit();
            return;
        }
        isInConfirm = true;
        StartRoutine(ConfirmCooldown());
        ConfirmImage?.TweenAlpha(1f, PromptFadeSeconds);
    }

    private async RoutineTask ConfirmCooldown()
    {
        isInConfirm = true;
        await ConfirmWindow;
        isInConfirm = false;
        ConfirmImage?.TweenAlpha(0f, PromptFadeSeconds);
    }

    public void SetConfirmImageActive(bool active) => ConfirmImage?.TweenAlpha(active ? 1f : 0f, PromptFadeSeconds);
}
