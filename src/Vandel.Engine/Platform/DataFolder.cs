using System.Globalization;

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
    /// <summary>Something other than a regular file has the name (a folder, a pipe, a device); it was not opened.</summary>
    NotAFile,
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
/// Writes are atomic: <see cref="WriteAtomic"/> writes a fresh temporary file beside the target,
/// flushes it to disk and renames it over the target, keeping the previous copy as
/// <see cref="BackupOf"/>. A crash at any moment leaves the old or the new content under the name,
/// never a mix. <see cref="WriteLater"/> does the same work off the caller's thread, on the
/// folder's own writer. Only regular files are read, replaced or rotated into a backup; anything
/// else under those names is set aside first. No write goes through a link: the temporary file is
/// made afresh (whatever had its name removed, never followed), and the renames put the new file and
/// the backup in place of a link under those names, not where it points, so nothing outside the
/// folder is ever written. One thread (the game's) uses a folder; its writer is the only other.
///
/// A file that could not be used is set aside under a name of its own (<see cref="SetAside"/>) and
/// never deleted. When even that fails, the folder holds on to it: no write replaces it or rotates
/// it into a backup until a later write has managed to set it aside.
/// </summary>
public sealed partial class DataFolder
{
    // Named for the process that writes it, so two processes that ever write in one folder never
    // write into, or rename away, each other's half-written file.
    private static readonly string TempSuffix = "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + TempEnd;
    private const string TempEnd = ".tmp";
    private const string BackupSuffix = ".bak";
    private const string AsideSuffix = ".damaged";

    private PreferenceStore? _preferences;

    /// <param name="path">The folder.</param>
    /// <param name="runWrites">
    /// Where the file work of <see cref="WriteLater"/> runs: the thread pool when not given. A test can
    /// pass one that runs nothing and call <see cref="Flush"/> to write at a moment of its choosing.
    /// </param>
    public DataFolder(string path, Action<Action>? runWrites = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        string trimmed = path.TrimEnd('/', '\\');
        // A bare "/" trims to nothing; keep the root rather than pointing at the working directory.
        Path = trimmed.Length == 0 && path.Length > 0 ? path[..1] : trimmed;
        _runWrites = runWrites;
        if (runWrites is null) _poolWork = new PoolWork(this);
        _writeWork = RunScheduledWrites;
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

    /// <summary>The temporary file <see cref="WriteAtomic"/> of this process writes before it renames it into place: "name.PID.tmp".</summary>
    public static string TempOf(string name) => Normalize(name) + TempSuffix;

    /// <summary>The name of the <paramref name="copy"/>-th copy of <paramref name="name"/> set aside: "name.damaged", then "name.damaged.2" and so on.</summary>
    public static string AsideOf(string name, int copy) =>
        copy <= 1 ? Normalize(name) + AsideSuffix : Normalize(name) + AsideSuffix + "." + copy.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Removes the temporary files other processes left in <paramref name="folder"/> when they were
    /// killed mid-write ("name.PID.tmp"). Only for a process that holds the folder's lock: nobody
    /// else writes there then, so none of them is on its way to being renamed into place.
    /// </summary>
    internal static void RemoveLeftoverTemps(string folder)
    {
        foreach (string entry in Directory.EnumerateFileSystemEntries(folder, "*" + TempEnd))
        {
            ReadOnlySpan<char> name = System.IO.Path.GetFileName(entry.AsSpan());
            ReadOnlySpan<char> stem = name[..^TempEnd.Length];
            int dot = stem.LastIndexOf('.');
            if (dot <= 0 || stem.Length - dot < 2 || stem[(dot + 1)..].ContainsAnyExceptInRange('0', '9')) continue;
            if (name.EndsWith(TempSuffix, StringComparison.Ordinal)) continue;
            try
            {
                // Unlinked, never opened; a folder under such a name is not ours to empty.
                if (NativeFiles.Examine(entry).Kind != DataEntryKind.Folder) File.Delete(entry);
            }
            catch (Exception e) when (IsIoFailure(e))
            {
                // Left where it is; it is never read.
            }
        }
    }

    /// <summary>The full path of a file in the folder.</summary>
    public string PathOf(string name) => Path + "/" + Normalize(name);

    public bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>What sits under the name, looked at without opening it; <see cref="DataEntryKind.None"/> when it cannot be examined.</summary>
    public DataEntryKind KindOf(string name)
    {
        try
        {
            return NativeFiles.Examine(PathOf(name)).Kind;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return DataEntryKind.None;
        }
    }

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

    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/> bytes, after any write of it still
    /// queued. Only a regular file is opened: anything else gives <see cref="DataStatus.NotAFile"/>.
    /// </summary>
    public DataResult ReadAll(string name, int maxBytes, out byte[] data)
    {
        data = [];
        string normalized = Normalize(name);
        WaitForWritesTouching(normalized);
        string path = PathOf(normalized);
        try
        {
            var (kind, expected) = NativeFiles.Examine(path);
            if (kind == DataEntryKind.None) return new DataResult(DataStatus.Missing);
            if (kind != DataEntryKind.File) return new DataResult(DataStatus.NotAFile, kind == DataEntryKind.Folder ? "a folder" : "not a regular file");
            if (expected > maxBytes) return new DataResult(DataStatus.TooLarge, $"{expected} bytes");
            if (expected == 0) return DataResult.Success;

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
    /// Replaces the file's content now, on the caller's thread, after any write of it still queued:
    /// writes a temporary file in the folder, flushes it to disk, then renames it over the old file,
    /// whose previous copy becomes <see cref="BackupOf"/>. Creates the folder when it is missing. On
    /// failure the old file is untouched. <c>news</c> is as for <see cref="WriteLater"/>: false when
    /// losing this write loses nothing.
    /// </summary>
    public DataResult WriteAtomic(string name, ReadOnlySpan<byte> data, bool news = true)
    {
        string normalized = Normalize(name);
        WaitForWritesTouching(normalized);
        DataResult result = WriteNow(normalized, data);
        RecordWrite(normalized, result, news);
        return result;
    }

    /// <summary>
    /// Renames a file that could not be used out of the way, so that it is kept for a human to look
    /// at and never overwritten: to the first <see cref="AsideOf"/> name past every copy already set
    /// aside, so a newer copy never takes an older one's name. Anything under the name moves (a file,
    /// a folder, a pipe, a link), nothing is opened or deleted. When the rename fails, the folder
    /// holds on to the name: no write replaces it until a later write has set it aside.
    /// </summary>
    public DataResult SetAside(string name, out string asideName)
    {
        string normalized = Normalize(name);
        WaitForWritesTouching(normalized);
        DataResult result = MoveAside(normalized, out asideName);
        Hold(normalized, !result.Ok && result.Status != DataStatus.Missing);
        return result;
    }

    private DataResult MoveAside(string normalized, out string asideName)
    {
        asideName = "";
        string path = PathOf(normalized);
        try
        {
            if (!NativeFiles.Exists(path)) return new DataResult(DataStatus.Missing);
            int copy = LastAsideCopy(normalized) + 1;
            // Another process may take a name between the look and the rename; move on to the next.
            for (int tries = 0; tries < 16; tries++, copy++)
            {
                string candidate = AsideOf(normalized, copy);
                if (!NativeFiles.RenameNoReplace(path, PathOf(candidate))) continue;
                asideName = candidate;
                return DataResult.Success;
            }
            return new DataResult(DataStatus.Failed, "no free name to set the file aside under");
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return new DataResult(DataStatus.Failed, e.Message);
        }
    }

    /// <summary>The highest copy number among the names <paramref name="normalized"/> was set aside under; 0 for none.</summary>
    private int LastAsideCopy(string normalized)
    {
        string stem = normalized + AsideSuffix;
        int last = 0;
        foreach (string entry in Directory.EnumerateFileSystemEntries(Path, stem + "*"))
        {
            ReadOnlySpan<char> rest = System.IO.Path.GetFileName(entry.AsSpan())[stem.Length..];
            if (rest.IsEmpty) last = Math.Max(last, 1);
            else if (rest[0] == '.' && int.TryParse(rest[1..], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 2)
                last = Math.Max(last, n);
        }
        return last;
    }

    /// <summary>The file work of one atomic write, on whichever thread does it.</summary>
    private DataResult WriteNow(string normalized, ReadOnlySpan<byte> data)
    {
        string target = PathOf(normalized);
        string backup = PathOf(BackupOf(normalized));
        string temp = PathOf(TempOf(normalized));
        if (!HeldFilesSetAside(normalized, out DataResult refused)) return refused;
        try
        {
            Directory.CreateDirectory(Path);
            if (!OnlyFilesUnder(normalized, out refused) || !OnlyFilesUnder(BackupOf(normalized), out refused)) return refused;
            // A fresh temporary file each time: whatever a killed write left under its name (or a
            // pipe someone put there) is removed, never opened, and the new one is made exclusively.
            File.Delete(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            MoveIntoPlace(temp, target, backup);
            return DataResult.Success;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            TryDelete(temp);
            return new DataResult(DataStatus.Failed, e.Message);
        }
    }

    /// <summary>A write replaces the file and rotates it into the backup: neither may be a file the folder holds on to.</summary>
    private bool HeldFilesSetAside(string normalized, out DataResult refused)
    {
        refused = DataResult.Success;
        string backup = BackupOf(normalized);
        foreach (string name in (ReadOnlySpan<string>)[normalized, backup])
        {
            if (!IsHeld(name)) continue;
            DataResult moved = MoveAside(name, out _);
            bool stillThere = !moved.Ok && moved.Status != DataStatus.Missing;
            Hold(name, stillThere);
            if (stillThere)
            {
                refused = new DataResult(DataStatus.Failed, $"'{name}' could not be set aside and is not written over: {moved.Message}");
                return false;
            }
        }
        return true;
    }

    /// <summary>A write only replaces regular files: a folder, a pipe or a device under the name is set aside first.</summary>
    private bool OnlyFilesUnder(string name, out DataResult refused)
    {
        refused = DataResult.Success;
        DataEntryKind kind = NativeFiles.Examine(PathOf(name)).Kind;
        if (kind is DataEntryKind.None or DataEntryKind.File) return true;
        DataResult moved = MoveAside(name, out _);
        if (moved.Ok || moved.Status == DataStatus.Missing) return true;
        refused = new DataResult(DataStatus.Failed, $"'{name}' is not a file and could not be set aside: {moved.Message}");
        return false;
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
            // Left behind; the next write removes it.
        }
    }

    private static bool IsIoFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private static string Normalize(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // A plain name is returned as it is: saving again and again makes no new strings.
        string plain = name.StartsWith('/') ? name[1..] : name;
        if (plain.Length == 0 || plain == "." || plain == ".." ||
            plain.AsSpan().IndexOfAny('/', '\\', '\0') >= 0)
            throw new ArgumentException($"\"{name}\" is not a plain file name", nameof(name));
        return plain;
    }
}
