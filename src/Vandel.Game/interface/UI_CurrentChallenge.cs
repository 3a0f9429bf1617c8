using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Names the current challenge (or mode) on its text. It writes only when it is enabled: the menu
/// re-enables it each time it comes back, and a change while it stays shown keeps the old name.
/// </summary>
public sealed class UI_CurrentChallenge : Behaviour
{
    public Text? _text;

    protected override void OnEnable()
    {
        _text ??= GetComponent<Text>();
        UpdateUI();
    }

    public void UpdateUI()
    {
        var game = GameManager.instance;
        if (game is null || _text is null) return;
        var challenges = game.GetChallengeManager();
        if (challenges is null) return;
        _text.Value = challenges.GetChallengeName(challenges.GetCurrentChallenge());
    }
}
