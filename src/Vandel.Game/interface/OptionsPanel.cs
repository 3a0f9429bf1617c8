using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The sound, music and quality rows that the main menu's options and the pause screen both show,
/// each screen with its own widgets and its own panel. Options change only through the hub's
/// setters, which store, announce and save; the widgets then read the record back.
///
/// Only the player's own drags of a slider reach the volume setters: every refresh moves a slider
/// without notification, so showing the rows while muted never stores a volume of 0, and a mute
/// press never leaves an ignore flag armed to swallow the next drag.
/// </summary>
public sealed class OptionsPanel
{
    public Slider? SoundsSlider;
    /// <summary>The cross shown exactly while sound effects are muted.</summary>
    public Image? SoundsCross;
    public Slider? MusicSlider;
    /// <summary>The cross shown exactly while music is muted.</summary>
    public Image? MusicCross;
    /// <summary>Shows the low-quality flag: "high performance" is the lighter setting.</summary>
    public Toggle? HighPerfToggle;

    // Would swallow the notification of a slider moved by code; the refreshes here move it
    // silently, so neither flag outlives the press that sets it.
    private bool _sliderSoundsIgnoreUpdate;
    private bool _sliderMusicIgnoreUpdate;

    private static OptionsData? Options => GameManager.instance?.optionsData;

    /// <summary>The sound mute button: flips the mute, then the slider and the cross follow.</summary>
    public void ToggleSounds()
    {
        GameManager.instance?.ToggleOptionsSounds();
        _sliderSoundsIgnoreUpdate = true;
        ShowSounds(true);
        _sliderSoundsIgnoreUpdate = false;
    }

    /// <summary>The sound slider's change notification: the player moved it.</summary>
    public void SoundsSliderMoved()
    {
        if (_sliderSoundsIgnoreUpdate)
        {
            _sliderSoundsIgnoreUpdate = false;
            return;
        }
        if (SoundsSlider is null) return;
        GameManager.instance?.SetOptionsSoundsVolume(SoundsSlider.Value);
        ShowSounds(false);
    }

    public void ToggleMusic()
    {
        GameManager.instance?.ToggleOptionsMusic();
        _sliderMusicIgnoreUpdate = true;
        ShowMusic(true);
        _sliderMusicIgnoreUpdate = false;
    }

    /// <summary>The music slider's change notification: the player moved it.</summary>
    public void MusicSliderMoved()
    {
        if (_sliderMusicIgnoreUpdate)
        {
            _sliderMusicIgnoreUpdate = false;
            return;
        }
        if (MusicSlider is null) return;
        GameManager.instance?.SetOptionsMusicVolume(MusicSlider.Value);
        ShowMusic(false);
    }

    /// <summary>With <paramref name="moveSlider"/>, the slider goes (silently) to the saved volume, or to 0 while muted; the cross shows the mute.</summary>
    public void ShowSounds(bool moveSlider)
    {
        if (Options is { } options) ShowVolume(SoundsSlider, SoundsCross, options.sounds_muted, options.sounds_volume, moveSlider);
    }

    public void ShowMusic(bool moveSlider)
    {
        if (Options is { } options) ShowVolume(MusicSlider, MusicCross, options.music_muted, options.music_volume, moveSlider);
    }

    public void ShowHighPerf()
    {
        if (HighPerfToggle is not null && Options is { } options) HighPerfToggle.IsOn = options.low_quality;
    }

    private static void ShowVolume(Slider? slider, Image? cross, bool muted, float volume, bool moveSlider)
    {
        if (moveSlider) slider?.SetValueWithoutNotify(muted ? 0f : volume);
        if (cross is not null) cross.Enabled = muted;
    }
}
