using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The options sub-menu: the saved options shown on their widgets and changed only through the
/// hub's setters, which store, announce and save. The widgets are then read back from the record.
/// The sound, music and quality rows are the panel the pause screen has too; the ads,
/// side-switching and language rows are the menu's own.
/// </summary>
public sealed partial class MenuManager
{
    public const string AdsOnText = "Ads : On";
    public const string AdsOffText = "Ads : Off";
    public const string MovementText = "Auto Switch Side";

    public Text? _optionsAdsText;
    public Text? _optionsPerfText;
    public Text? _optionsMovementText;
    public Toggle? _optionsMovementToggle;
    public FadingGroup? _localizationScreen;

    /// <summary>The sound, music and quality rows.</summary>
    public OptionsPanel OptionsPanel { get; } = new();

    private static OptionsData? Options => GameManager.instance?.optionsData;

    // ---------------------------------------------------------------- buttons

    public void Button_Options_Ads()
    {
        GameManager.instance?.ToggleOptionsAds();
        UpdateOptionsAds();
    }

    public void Button_Options_HighPerf()
    {
        GameManager.instance?.ToggleOptionsHighPerf();
        UpdateOptionsPerf();
    }

    public void Button_Options_Sounds() => OptionsPanel.ToggleSounds();

    public void Button_Options_Music() => OptionsPanel.ToggleMusic();

    public void Button_Options_Movement()
    {
        GameManager.instance?.ToggleOptionsMovement();
        UpdateOptionsMovement();
    }

    public void Button_Achievement() => ThirdPartyManager.ShowAchievements();

    public void Button_Leaderboards() => ThirdPartyManager.ShowEndlessLearderboard();

    /// <summary>The sound slider's change notification: the player moved it.</summary>
    public void Slider_Options_Sounds() => OptionsPanel.SoundsSliderMoved();

    /// <summary>The music slider's change notification: the player moved it.</summary>
    public void Slider_Options_Music() => OptionsPanel.MusicSliderMoved();

    // ---------------------------------------------------------------- refreshers

    // Every row shows what is saved: the ads and side-switching rows too, or after a restart they
    // would show the scene's defaults until pressed.
    private void RefreshOptions()
    {
        UpdateOptionsAds();
        UpdateOptionsPerf();
        UpdateOptionsSounds(true);
        UpdateOptionsMusic(true);
        UpdateOptionsMovement();
    }

    public void UpdateOptionsAds()
    {
        var options = Options;
        if (_optionsAdsText is null || options is null) return;
        _optionsAdsText.Value = options.ads_activated ? AdsOnText : AdsOffText;
    }

    public void UpdateOptionsPerf()
    {
        if (_optionsPerfText is null) return;
        _optionsPerfText.Value = LocalizationManager.instance?.GetLocalizedValue(eLocalizedValues.LOC_MENU_OPTIONS_HIGH_PERFORMANCE) ?? string.Empty;
        OptionsPanel.ShowHighPerf();
    }

    public void UpdateOptionsSounds(bool updateSlider) => OptionsPanel.ShowSounds(updateSlider);

    public void UpdateOptionsMusic(bool updateSlider) => OptionsPanel.ShowMusic(updateSlider);

    public void UpdateOptionsMovement()
    {
        if (_optionsMovementText is null) return;
        _optionsMovementText.Value = MovementText;
        if (_optionsMovementToggle is not null && Options is { } options) _optionsMovementToggle.IsOn = options.auto_move;
    }
    // ---------------------------------------------------------------- language screen

    /// <summary>Shows the language screen and takes input from the menu, or the other way round; no fade.</summary>
    public void ToggleLocalizationScreen(bool on)
    {
        if (_localizationScreen is not null)
        {
            _localizationScreen.Alpha = on ? 1f : 0f;
            _localizationScreen.Interactable = on;
            _localizationScreen.BlocksPointer = on;
        }
        SetMenuGroupInput(!on);
    }
}
