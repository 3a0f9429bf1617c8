namespace Vandel.Engine;

/// <summary>
/// The game's persistent data folder. Game code appends file names to <see cref="Path"/>; every
/// file operation reports failure as a result, never as an exception.
/// </summary>
public sealed class DataFolder
{
    public DataFolder(string path) => Path = path.TrimEnd('/', '\\');

    /// <summary>The folder, without a trailing separator.</summary>
    public string Path { get; }

    /// <summary>The folder players' data lives in by default: $XDG_DATA_HOME/vandel, else ~/.local/share/vandel.</summary>
    public static string DefaultPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "vandel");
    }
}
