namespace Vandel.Engine;

/// <summary>Application settings the game reads and writes; the host honours them.</summary>
public sealed class AppSettings
{
    /// <summary>Frames per second the host should step at (the game sets 60, or 30 in low quality).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Phone or tablet rather than desktop. Set by the host before the scene is built.</summary>
    public bool IsMobile { get; init; }

    /// <summary>Whether hook failures and game messages are written to the log.</summary>
    public bool LogEnabled { get; set; } = true;

    /// <summary>Cursor confinement; the browser cannot honour it, so it is only recorded.</summary>
    public bool CursorConfined { get; set; }

    /// <summary>
    /// The language the game shows its texts in, as a short IETF tag ("en", "fr"), so the host can
    /// say its own few words in it too; empty until the game says.
    /// </summary>
    public string Language { get; set; } = "";

    /// <summary>Set when the game asks to quit; the host closes the page's connection and ends.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
