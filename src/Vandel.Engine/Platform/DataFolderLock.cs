using System.Globalization;
using System.Text;

namespace Vandel.Engine;

/// <summary>How taking a data folder for a game went.</summary>
public enum DataFolderLockStatus
{
    /// <summary>This process has the folder to itself until the lock is disposed or the process ends.</summary>
    Held,
    /// <summary>Another process holds the folder: this one must not use it.</summary>
    InUse,
    /// <summary>No lock could be made (a read-only or full folder...): nothing else can write there either.</summary>
    Unavailable,
    /// <summary>
    /// Something other than the folder's own lock file has its name (a link, a pipe, a folder...):
    /// nothing was opened through it, and the game must not start, as another would not be kept out.
    /// </summary>
    Blocked,
}

/// <summary>
/// Keeps a data folder to one game at a time. Two games on one folder would each rewrite the save
/// from what they loaded, the last one erasing what the other one did, and a game loading while
/// another writes could find a file in the middle of being replaced.
///
/// The lock is the system's own lock on the file <see cref="FileName"/> in the folder, held open
/// for the life of the lock: the system lets go of it when the process ends however it ends, so a
/// game that was killed never keeps the next one out, and the file itself means nothing once
/// nobody holds it. The holder writes its process id into the file, so the game refused can name it;
/// where the system tells who holds a file (Linux), the refused game asks it first, which names the
/// holder even when a full disk kept the id out of the file. (A second take in the holder's own
/// process makes the system forget that: the id in the file still names it.)
///
/// Only the folder's own regular file is ever opened as the lock: a link in its place (which would
/// have the holder's id written wherever it points), a pipe, a device, a folder or a file that is
/// also another name stops the game with what it is (<see cref="DataFolderLockStatus.Blocked"/>).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file, in the folder.</summary>
    public const string FileName = "folder.lock";

    private NativeFiles.LockHandle? _handle;

    private DataFolderLock(string folder, DataFolderLockStatus status, int? holder, string? reason, NativeFiles.LockHandle? handle)
    {
        FolderPath = folder;
        Status = status;
        Holder = holder;
        Reason = reason;
        _handle = handle;
    }

    public string FolderPath { get; }

    public DataFolderLockStatus Status { get; }

    /// <summary>With <see cref="DataFolderLockStatus.InUse"/>: the process that holds the folder, when it wrote its id.</summary>
    public int? Holder { get; }

    /// <summary>With <see cref="DataFolderLockStatus.Unavailable"/>: why no lock could be made; with <see cref="DataFolderLockStatus.Blocked"/>: what has the lock file's name.</summary>
    public string? Reason { get; }

    /// <summary>The game must not start: the folder is another's, or something stands where its lock belongs.</summary>
    public bool StopsTheStart => Status is DataFolderLockStatus.InUse or DataFolderLockStatus.Blocked;

    /// <summary>
    /// Takes the folder (making it when missing) for this process. Never throws for the disk's
    /// sake: a folder that cannot hold a lock file comes back <see cref="DataFolderLockStatus.Unavailable"/>.
    /// A lock of this process's own taken a second time is refused like any other's.
    /// </summary>
    public static DataFolderLock Take(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var handle = NativeFiles.TryLock(path, out LockAttempt attempt, out string? failure);
            switch (attempt)
            {
                case LockAttempt.Blocked:
                    return new DataFolderLock(folder, DataFolderLockStatus.Blocked, null, $"'{path}' is {failure}", null);
                case LockAttempt.Failed:
                    return new DataFolderLock(folder, DataFolderLockStatus.Unavailable, null, failure, null);
                case LockAttempt.Taken:
                    int? holder = handle?.SystemHolder() ?? (handle is null ? null : ParsePid(handle.ReadStart(32)));
                    handle?.Dispose();
                    return new DataFolderLock(folder, DataFolderLockStatus.InUse, holder, null, null);
            }
            // Unwritten when the disk is full or the file read-only: the lock holds all the same.
            handle!.Replace(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            DataFolder.RemoveLeftoverTemps(folder);
            return new DataFolderLock(folder, DataFolderLockStatus.Held, null, null, handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new DataFolderLock(folder, DataFolderLockStatus.Unavailable, null, e.Message, null);
        }
    }

    /// <summary>What to tell the player for a status other than <see cref="DataFolderLockStatus.Held"/>.</summary>
    public string Describe() => Status switch
    {
        DataFolderLockStatus.Held => $"The data folder {FolderPath} is this game's.",
        DataFolderLockStatus.InUse =>
            $"The data folder {FolderPath} is in use by another game ({HolderName()}). One game uses a data folder at a time: " +
            "close the other one, or give this one a folder of its own with --data-dir.",
        DataFolderLockStatus.Blocked =>
            $"The data folder {FolderPath} cannot be locked for this game: {Reason}. Only the game's own lock file belongs under that name, " +
            "and nothing was written to it: move it out of the way, or give this game a folder of its own with --data-dir.",
        _ => $"The data folder {FolderPath} cannot be locked for this game ({Reason}); another game on it would not be kept out.",
    };

    private string HolderName()
    {
        if (Holder is not { } pid) return "a process the system does not name, whose id is not in the lock file: a full disk can refuse even that";
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return $"process {pid}, {process.ProcessName}";
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return $"process {pid}";
        }
    }

    private static int? ParsePid(byte[] start)
    {
        int end = Array.IndexOf(start, (byte)'\n');
        ReadOnlySpan<byte> digits = start.AsSpan(0, end < 0 ? start.Length : end);
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid : null;
    }

    /// <summary>Lets go of the folder (the process ending does the same).</summary>
    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }
}
