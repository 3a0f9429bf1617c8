using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Binds the text on its object to one string-table key (or, when <see cref="ownKey"/> is set, to one
/// of the game's own texts) and follows language changes. Before the first table is loaded it shows
/// the empty text and fills in when the table arrives; a text that was disabled during a change
/// catches up when it is enabled again.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    public eLocalizedValues key;

    /// <summary>One of the game's own texts, shown instead of <see cref="key"/>'s.</summary>
    public eGameTexts? ownKey;

    /// <summary>Where a mouse plays rather than a finger, this own text instead (a click, not a tap).</summary>
    public eGameTexts? pointerKey;

    private Text? _text;

    protected override void OnCreate()
    {
        _text = GetComponent<Text>();
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.LocalizationManager.OnLocalizationChanged, UpdateText);
    }

    protected override void OnEnable()
    {
        if (LocalizationManager.instance is not null) UpdateText();
    }

    public void UpdateText()
    {
        var localization = LocalizationManager.instance;
        if (_text is null || localization is null) return;
        var own = pointerKey is { } pointer && !Scene.Settings.IsMobile ? pointer : ownKey;
        _text.Value = own is { } game ? localization.GetGameText(game) : localization.GetLocalizedValue(key);
    }
}
