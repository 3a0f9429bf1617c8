using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The look of the music mute button. It keeps its two colours for the designers but applies
/// neither: the options panel shows the mute state with its own mark.
/// </summary>
public sealed class UI_MusicButton : Behaviour
{
    public Color ColorOn = Color.White;
    public Color ColorOff = Color.Grey;

    internal Image? _image;

    protected override void OnFirstFrame() => _image = GetComponent<Image>();

    public void UpdateUI() { }
}

/// <summary>The sound-effect counterpart of <see cref="UI_MusicButton"/>; it applies nothing either.</summary>
public sealed class UI_Sounds_Button : Behaviour
{
    public Color ColorOn = Color.White;
    public Color ColorOff = Color.Grey;

    internal Image? _image;

    protected override void OnFirstFrame() => _image = GetComponent<Image>();

    public void UpdateUI() { }
}
