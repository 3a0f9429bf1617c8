using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Binds the text on its object to one string-table key and follows language changes. Before the
/// first table is loaded it shows the empty text and fills in when the table arrives; a text that
/// was disabled during a change catches up when it is enabled again.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    public eLocalizedValues key;

    private Text? _text;
    private Action? _updateText;

    protected override void OnCreate()
    {
        _text = GetComponent<Text>();
        _updateText = UpdateText;
    }

    protected override void OnEnable()
    {
        LocalizationManager.OnLocalizationChanged += _updateText;
        if (LocalizationManager.instance is not null) UpdateText();
    }

    protected override void OnDisable()
    {
        LocalizationManager.OnLocalizationChanged -= _updateText;
    }

    public void UpdateText()
    {
        var localization = LocalizationManager.instance;
        if (_text is null || localization is null) return;
        _text.Value = localization.GetLocalizedValue(key);
    }
}
