namespace Vandel.Engine;

/// <summary>How a file operation in the data folder went.</summary>
public enum DataStatus
{
    Ok,
    /// <summary>The file (or the folder) does not exist.</summary>
    Missing,
    /// <summary>The file is longer than the caller accepts; nothing was read.</summary>
    TooLarge,
    /// <summary>The disk or the system refused (permissions, full disk, a directory in the way...).</summary>
    Failed,
}

/// <summary>The outcome of a file operation; <see cref="Message"/> says why it failed.</summary>
public readonly record struct DataResult(DataStatus Status, string? Message = null)
{
    public bool Ok => Status == DataStatus.Ok;

    internal static readonly DataResult Success = new(DataStatus.Ok);
}

/// <summary>
/// The game's persistent data folder. Game code names files relative to it ("/vandel.txt" and
/// "vandel.txt" are the same file); names are plain file names, never paths. Every operation reports
/// failure as a result, never as an exception, so a full disk or a read-only folder cannot break a
/// frame.
///
/// Writes are atomic: <see cref="WriteAtomic"/> writes a temporary file beside the target, flushes it
/// to disk and renames it over the target, keeping the previous copy as <see cref="BackupOf"/>. A
/// crash at any moment leaves the old or the new content under the name, never a mix.
/// </summary>
public sealed class DataFolder
{
    private const string TempSuffix = ".tmp";
    private const string BackupSuffix = ".bak";
    private const string AsideSuffix = ".damaged";

    /// <summary>How many set-aside copies of one file are kept under distinct names; past that the newest replaces the last.</summary>
    public const int MaxAsideCopies = 20;

    private PreferenceStore? _preferences;

    public DataFolder(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string trimmed = path.TrimEnd('/', '\\');
        // A bare "/" trims to nothing; keep the root rather than pointing at the working directory.
        Path = trimmed.Length == 0 && path.Length > 0 ? path[..1] : trimmed;
    }

    /// <summary>The folder, without a trailing separator.</summary>
    public string Path { get; }

    /// <summary>Integer preferences kept in this folder, loaded on first use.</summary>
    public PreferenceStore Preferences => _preferences ??= new PreferenceStore(this);

    /// <summary>The folder players' data lives in by default: $XDG_DATA_HOME/vandel, else ~/.local/share/vandel.</summary>
    public static string DefaultPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "vandel");
    }

    /// <summary>The name under which <see cref="WriteAtomic"/> keeps the previous copy of <paramref name="name"/>.</summary>
    public static string BackupOf(string name) => Normalize(name) + BackupSuffix;

    /// <summary>The temporary file <see cref="WriteAtomic"/> writes before it renames it into place.</summary>
    public static string TempOf(string name) => Normalize(name) + TempSuffix;

    /// <summary>The full path of a file in the folder.</summary>
    public string PathOf(string name) => Path + "/" + Normalize(name);

    public bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>The file's length in bytes, or -1 when it is missing or cannot be examined.</summary>
    public long Length(string name)
    {
        try
        {
            var info = new FileInfo(PathOf(name));
            return info.Exists ? info.Length : -1;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return -1;
        }
    }

    /// <summary>Reads a whole file of at most <paramref name="maxBytes"/> bytes.</summary>
    public DataResult ReadAll(string name, int maxBytes, out byte[] data)
    {
        data = [];
        string path = PathOf(name);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = stream.Length;
            if (length > maxBytes) return new DataResult(DataStatus.TooLarge, $"{length} bytes");
            var buffer = new byte[length];
            stream.ReadExactly(buffer);
            data = buffer;
            return DataResult.Success;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new DataResult(DataStatus.Missing);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return new DataResult(DataStatus.Failed, e.Message);
        }
    }

    /// <summary>
    /// Replaces the file's content: writes a temporary file in the folder, flushes it to disk, then
    /// renames it over the old file, whose previous copy becomes <see cref="BackupOf"/>. Creates the
    /// folder when it is missing. On failure the old file is untouched.
    /// </summary>
    public DataResult WriteAtomic(string name, ReadOnlySpan<byte> data)
    {
        string target = PathOf(name);
        string temp = PathOf(TempOf(name));
        try
        {
            Directory.CreateDirectory(Path);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            MoveIntoPlace(temp, target, PathOf(BackupOf(name)));
            return DataResult.Success;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            TryDelete(temp);
            return new DataResult(DataStatus.Failed, e.Message);
        }
    }

    /// <summary>
    /// Renames a file that could not be used out of the way, so that it is kept for a human to look
    /// at and never overwritten by the next write: "name.damaged", then "name.damaged.2" and so on.
    /// </summary>
    public DataResult SetAside(string name, out string asideName)
    {
        string normalized = Normalize(name);
        asideName = "";
        try
        {
            if (!File.Exists(PathOf(normalized))) return new DataResult(DataStatus.Missing);
            string candidate = normalized + AsideSuffix;
            for (int n = 2; n <= MaxAsideCopies && File.Exists(PathOf(candidate)); n++)
                candidate = normalized + AsideSuffix + "." + n;
            // All names taken: the newest damaged copy replaces the last one, the older ones stay.
            File.Move(PathOf(normalized), PathOf(candidate), overwrite: true);
            asideName = candidate;
            return DataResult.Success;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return new DataResult(DataStatus.Failed, e.Message);
        }
    }

    private static void MoveIntoPlace(string temp, string target, string backup)
    {
        if (File.Exists(target))
        {
            try
            {
                // Links the old file to the backup name, then renames over it: the target never goes missing.
                File.Replace(temp, target, backup, ignoreMetadataErrors: true);
                return;
            }
            catch (FileNotFoundException) when (!File.Exists(target))
            {
                // The old file vanished in between: a plain move below does the job.
            }
        }
        File.Move(temp, target, overwrite: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            // Left behind; the next write truncates it.
        }
    }

    private static bool IsIoFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private static string Normalize(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string plain = name.StartsWith('/') ? name[1..] : name;
        if (plain.Length == 0 || plain == "." || plain == ".." ||
            plain.IndexOfAny(['/', '\\', '\0']) >= 0)
            throw new ArgumentException($"\"{name}\" is not a plain file name", nameof(name));
        return plain;
    }
}
