using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The language screen: one button per shipped language, each named and labelled with the
/// language's own name, in the fixed language order. A choice goes to the hub, which stores it,
/// broadcasts it (the string table reloads) and saves; then the screen hands input back to the menu.
/// </summary>
public sealed class LocalizationScreen : Behaviour
{
    /// <summary>One language button: an object with a text and a button, below or on it.</summary>
    public Template? LocalizationTextPrefab;

    /// <summary>Height of one button's slot in the column, in canvas units.</summary>
    public float entrySpacing = 130f;

    /// <summary>Distance from the top of the screen's rectangle to the first button's centre.</summary>
    public float firstEntryOffset = 220f;

    protected override void OnFirstFrame() => SetupLocalizationTexts();

    public void SetupLocalizationTexts()
    {
        var children = Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].GameObject;
            if (child.ActiveInHierarchy) child.Destroy();
        }
        if (LocalizationTextPrefab is null) return;

        for (var language = eLanguages.English; language < eLanguages.Count; language++)
        {
            string name = LocalizationManager.LanguageToString(language);
            var entry = Scene.Instantiate(LocalizationTextPrefab, Transform);
            entry.Name = name;
            var rect = entry.GetComponent<UiRect>();
            if (rect is not null)
            {
                rect.AnchorMin = new Vector2(0.5f, 1f);
                rect.AnchorMax = new Vector2(0.5f, 1f);
                rect.AnchoredPosition = new Vector2(0f, -firstEntryOffset - (int)language * entrySpacing);
            }
            var text = entry.GetComponentInChildren<Text>(true);
            if (text is not null) text.Value = name;
            var button = entry.GetComponentInChildren<Button>(true);
            var chosen = language;
            button?.Clicked.AddListener(() => OnLanguageSelected(chosen));
        }
    }

    public void OnLanguageSelected(eLanguages language)
    {
        GameManager.instance?.ChangeLanguage(language);
        MenuManager.instance?.ToggleLocalizationScreen(false);
    }
}
