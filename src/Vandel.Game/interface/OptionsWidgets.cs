using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Shows the saved options on their widgets. The main menu and the pause screen each have their own
/// copies of the sound, music and performance widgets; both refresh them the same way through here.
/// </summary>
internal static class OptionsWidgets
{
    /// <summary>Moves the slider, silently, to the saved volume (0 while muted), then shows the cross exactly while muted.</summary>
    public static void ShowVolume(Slider? slider, Image? cross, bool muted, float volume, bool updateSlider)
    {
        if (updateSlider) slider?.SetValueWithoutNotify(muted ? 0f : volume);
        if (cross is not null) cross.Enabled = muted;
    }

    /// <summary>The toggle shows the low-quality flag: "high performance" is the lighter setting.</summary>
    public static void ShowHighPerf(Toggle? toggle, OptionsData? options)
    {
        if (toggle is not null && options is not null) toggle.IsOn = options.low_quality;
    }
}
