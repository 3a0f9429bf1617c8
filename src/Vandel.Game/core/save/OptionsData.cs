namespace Vandel.Game;

/// <summary>The saved options. Field order is the save file's member order: do not reorder.</summary>
public sealed class OptionsData
{
    public bool sounds_muted;
    public bool music_muted;
    public bool low_quality;
    public bool ads_activated;
    public bool auto_move = true;
    public int language;
    public float sounds_volume = 1f;
    public float music_volume = 1f;
}
