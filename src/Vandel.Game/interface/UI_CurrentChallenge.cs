using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Names the current challenge (or mode) on its text. It picks the challenge only when it is
/// enabled: the menu re-enables it each time it comes back, and a change while it stays shown keeps
/// the old name. A change of language renames that same challenge in the new language at once.
/// </summary>
public sealed class UI_CurrentChallenge : Behaviour
{
    public Text? _text;

    private eChallenges? _named;

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.LocalizationManager.OnLocalizationChanged, OnLocalizationChanged);
    }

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
        var current = challenges.GetCurrentChallenge();
        _named = current;
        _text.Value = challenges.GetChallengeName(current);
    }

    private void OnLocalizationChanged()
    {
        if (_named is not { } named || _text is null) return;
        if (GameManager.instance?.GetChallengeManager() is { } challenges) _text.Value = challenges.GetChallengeName(named);
    }
}
