using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The options sub-menu: the saved options shown on their widgets and changed only through the
/// hub's setters, which store, announce and save. The widgets are then read back from the record.
///
/// Only the player's own drags of a slider reach the volume setters: every refresh by the menu
/// moves the slider without notification, so opening the options while muted never stores a
/// volume of 0, and a mute press never leaves a flag behind that would swallow the next drag.
/// </summary>
public sealed partial class MenuManager
{
    public const string AdsOnText = "Ads : On";
    public const string AdsOffText = "Ads : Off";
    public const string MovementText = "Auto Switch Side";

    public Text? _optionsAdsText;
    public Text? _optionsPerfText;
    public Toggle? _optionsPerfToggle;
    public Slider? _optionsSoundsSlider;
    public Image? _soundsXImage;
    public Slider? _optionsMusicSlider;
    public Image? _musicXImage;
    public Text? _optionsMovementText;
    public Toggle? _optionsMovementToggle;
    public FadingGroup? _localizationScreen;

    private bool _sliderSoundsIgnoreUpdate;
    private bool _sliderMusicIgnoreUpdate;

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

    public void Button_Options_Sounds()
    {
        GameManager.instance?.ToggleOptionsSounds();
        _sliderSoundsIgnoreUpdate = true;
        UpdateOptionsSounds(true);
        // The refresh moved the slider silently, so no notification is coming to clear the flag.
        _sliderSoundsIgnoreUpdate = false;
    }

    public void Button_Options_Music()
    {
        GameManager.instance?.ToggleOptionsMusic();
        _sliderMusicIgnoreUpdate = true;
        UpdateOptionsMusic(true);
        _sliderMusicIgnoreUpdate = false;
    }

    public void Button_Options_Movement()
    {
        GameManager.instance?.ToggleOptionsMovement();
        UpdateOptionsMovement();
    }

    public void Button_Achievement() => ThirdPartyManager.ShowAchievements();

    public void Button_Leaderboards() => ThirdPartyManager.ShowEndlessLearderboard();

    // ---------------------------------------------------------------- sliders

    /// <summary>The sound slider's change notification: the player moved it.</summary>
    public void Slider_Options_Sounds()
    {
        if (_sliderSoundsIgnoreUpdate)
        {
            _sliderSoundsIgnoreUpdate = false;
            return;
        }
        if (_optionsSoundsSlider is null) return;
        GameManager.instance?.SetOptionsSoundsVolume(_optionsSoundsSlider.Value);
        UpdateOptionsSounds(false);
    }

    /// <summary>The music slider's change notification: the player moved it.</summary>
    public void Slider_Options_Music()
    {
        if (_sliderMusicIgnoreUpdate)
        {
            _sliderMusicIgnoreUpdate = false;
            return;
        }
        if (_optionsMusicSlider is null) return;
        GameManager.instance?.SetOptionsMusicVolume(_optionsMusicSlider.Value);
        UpdateOptionsMusic(false);
    }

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
        OptionsWidgets.ShowHighPerf(_optionsPerfToggle, Options);
    }

    public void UpdateOptionsSounds(bool updateSlider)
    {
        if (Options is { } options) OptionsWidgets.ShowVolume(_optionsSoundsSlider, _soundsXImage, options.sounds_muted, options.sounds_volume, updateSlider);
    }

    public void UpdateOptionsMusic(bool updateSlider)
    {
        if (Options is { } options) OptionsWidgets.ShowVolume(_optionsMusicSlider, _musicXImage, options.music_muted, options.music_volume, updateSlider);
    }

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
