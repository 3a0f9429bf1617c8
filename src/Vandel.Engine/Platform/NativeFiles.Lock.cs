using System.Runtime.InteropServices;

namespace Vandel.Engine;

/// <summary>How trying a lock file went.</summary>
internal enum LockAttempt
{
    /// <summary>The lock is this open file's.</summary>
    Ours,
    /// <summary>Another open file holds it.</summary>
    Taken,
    /// <summary>Something other than a plain file of the folder's own has the name; nothing was opened through it.</summary>
    Blocked,
    /// <summary>No lock could be tried (a read-only or full folder...).</summary>
    Failed,
}

// The lock file. The holder writes into it, so it is only ever the folder's own regular file: a link
// under its name is never followed (it may lead anywhere, and a link to nothing would have the file
// made where it points), nor is a file opened whose content is also another name's (a hard link).
// Beside the lock that keeps the folder, the holder takes a read lock of the other kind on the same
// file: the system tells whoever is refused which process holds that one, so the holder is named
// even when the disk refused the id it writes into the file.
internal static partial class NativeFiles
{
    private const int OpenReadOnly = 0, OpenReadWrite = 2, OpenCreate = 0x40, OpenNoTerminal = 0x100, OpenNonBlocking = 0x800, OpenCloseOnExec = 0x80000;
    // The one flag here whose value is not the same on every architecture.
    private static readonly int OpenNoFollow =
        RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le ? 0x8000 : 0x20000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxLinks = 0x4;
    private const ushort TypePipe = 0x1000, TypeCharDevice = 0x2000, TypeBlockDevice = 0x6000, TypeSocket = 0xC000;
    private const int LockExclusive = 2, LockNoWait = 4;
    private const int Eagain = 11, Eacces = 13, Eisdir = 21, Erofs = 30, Eloop = 40;
    private const int FcntlGetLock = 5, FcntlSetLock = 6;
    private const short ReadLock = 0, WriteLock = 1, NoLock = 2;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int Fcntl(int fd, int command, ref RecordLock record);

    [DllImport("libc", EntryPoint = "pread", SetLastError = true)]
    private static extern nint PRead(int fd, byte[] buffer, nuint count, long offset);

    [DllImport("libc", EntryPoint = "pwrite", SetLastError = true)]
    private static extern nint PWrite(int fd, byte[] buffer, nuint count, long offset);

    [DllImport("libc", EntryPoint = "ftruncate", SetLastError = true)]
    private static extern int FTruncate(int fd, long length);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    // struct flock as every 64-bit Linux lays it out; the record lock is used on 64-bit processes only.
    [StructLayout(LayoutKind.Explicit, Size = 32)]
    private struct RecordLock
    {
        [FieldOffset(0)] public short Type;
        [FieldOffset(2)] public short Whence;
        [FieldOffset(8)] public long Start;
        [FieldOffset(16)] public long Length;
        [FieldOffset(24)] public int Pid;
    }

    /// <summary>
    /// Opens the lock file <paramref name="path"/> (made when missing; read-only when it cannot be
    /// written) and takes the system's exclusive lock on it without waiting. Comes back open with
    /// <see cref="LockAttempt.Ours"/> when the lock is ours, open with <see cref="LockAttempt.Taken"/>
    /// when another open file holds it (so the caller can find the holder), and null otherwise, with
    /// <paramref name="failure"/> saying what has the name (<see cref="LockAttempt.Blocked"/>) or why
    /// no lock could be tried (<see cref="LockAttempt.Failed"/>).
    /// </summary>
    public static LockHandle? TryLock(string path, out LockAttempt attempt, out string? failure)
    {
        if (!LinuxCalls) return TryLockManaged(path, out attempt, out failure);
        attempt = LockAttempt.Failed;
        failure = NotAPlainFile(path);
        if (failure is not null)
        {
            attempt = LockAttempt.Blocked;
            return null;
        }
        // Not blocking: a pipe put under the name in the meantime must not hang the start.
        const int How = OpenNonBlocking | OpenCloseOnExec | OpenNoTerminal;
        int fd = Open(path, OpenReadWrite | OpenCreate | OpenNoFollow | How, 0b110_100_100);
        int error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        // A lock holds on a file opened only to read: an existing read-only lock file still serves.
        if (error is Eacces or Eperm or Erofs)
        {
            fd = Open(path, OpenReadOnly | OpenNoFollow | How, 0);
            int retry = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
            // No file to open read-only: the folder's refusal to make one is the reason.
            if (retry is not (0 or Enoent)) error = retry;
        }
        if (fd < 0)
        {
            // A link or a folder that came under the name after the look.
            if (error is Eloop or Eisdir)
            {
                attempt = LockAttempt.Blocked;
                failure = NotAPlainFile(path) ?? (error == Eloop ? "a symbolic link" : "a folder");
            }
            else
            {
                failure = $"'{path}' cannot be made or opened ({Marshal.GetPInvokeErrorMessage(error)})";
            }
            return null;
        }
        // What was opened is looked at itself: whatever came under the name between the look and the open.
        if (Statx(fd, "", AtEmptyPath, StatxType | StatxLinks, out StatxBuffer opened) != 0)
        {
            failure = $"'{path}' cannot be examined (error {Marshal.GetLastPInvokeError()})";
            _ = Close(fd);
            return null;
        }
        failure = Described(opened.Mode, path);
        if (failure is null && opened.Links > 1)
            failure = $"a file with {opened.Links} names (a hard link), whose content is another name's too";
        if (failure is not null)
        {
            attempt = LockAttempt.Blocked;
            _ = Close(fd);
            return null;
        }
        if (Flock(fd, LockExclusive | LockNoWait) == 0)
        {
            attempt = LockAttempt.Ours;
            var naming = new RecordLock { Type = ReadLock };
            // Best effort: without it the holder is named from the file alone.
            if (Environment.Is64BitProcess) _ = Fcntl(fd, FcntlSetLock, ref naming);
            return new LockHandle(fd, null);
        }
        int lockError = Marshal.GetLastPInvokeError();
        if (lockError == Eagain)
        {
            attempt = LockAttempt.Taken;
            return new LockHandle(fd, null);
        }
        _ = Close(fd);
        failure = $"'{path}' cannot be locked (error {lockError})";
        return null;
    }

    /// <summary>Null for nothing or a regular file under the name, looked at without following a link; else what it is.</summary>
    /// <exception cref="IOException">The system could not examine the path.</exception>
    private static string? NotAPlainFile(string path)
    {
        if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, out StatxBuffer info) == 0) return Described(info.Mode, path);
        int error = Marshal.GetLastPInvokeError();
        if (error is Enoent or Enotdir) return null;
        throw new IOException($"'{path}' cannot be examined (error {error})");
    }

    private static string? Described(ushort mode, string path) => (ushort)(mode & TypeMask) switch
    {
        TypeFile => null,
        TypeLink => LinkTarget(path) is { } target ? $"a symbolic link to '{target}'" : "a symbolic link",
        TypeFolder => "a folder",
        TypePipe => "a named pipe (FIFO)",
        TypeCharDevice or TypeBlockDevice => "a device",
        TypeSocket => "a socket",
        _ => "not a regular file",
    };

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static LockHandle? TryLockManaged(string path, out LockAttempt attempt, out string? failure)
    {
        attempt = LockAttempt.Blocked;
        failure = LinkTarget(path) is { } target ? $"a symbolic link to '{target}'" : Directory.Exists(path) ? "a folder" : null;
        if (failure is not null) return null;
        try
        {
            attempt = LockAttempt.Ours;
            return new LockHandle(-1, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) == 32)
        {
            // Windows's sharing violation: another process has the file open, and its id cannot be read.
            attempt = LockAttempt.Taken;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            attempt = LockAttempt.Failed;
            failure = e.Message;
            return null;
        }
    }

    /// <summary>An open lock file: closing it lets go of the lock.</summary>
    internal sealed class LockHandle : IDisposable
    {
        private int _fd;
        private FileStream? _stream;

        internal LockHandle(int fd, FileStream? stream)
        {
            _fd = fd;
            _stream = stream;
        }

        /// <summary>
        /// The process the system says holds the file's read lock, when it says: not this process
        /// (the system tells no process of its own locks), nor one it cannot see.
        /// </summary>
        public int? SystemHolder()
        {
            if (_fd < 0 || !Environment.Is64BitProcess) return null;
            var probe = new RecordLock { Type = WriteLock };
            if (Fcntl(_fd, FcntlGetLock, ref probe) != 0 || probe.Type == NoLock || probe.Pid <= 0) return null;
            return probe.Pid;
        }

        /// <summary>Up to <paramref name="max"/> bytes from the start of the file; fewer, or none, as far as it reads.</summary>
        public byte[] ReadStart(int max)
        {
            var buffer = new byte[max];
            if (_fd >= 0)
            {
                nint read = PRead(_fd, buffer, (nuint)max, 0);
                return read > 0 ? buffer[..(int)read] : [];
            }
            return [];
        }

        /// <summary>
        /// Makes the file hold <paramref name="content"/> alone; false when the disk refused, and then
        /// the file is left empty rather than naming an earlier holder.
        /// </summary>
        public bool Replace(byte[] content)
        {
            if (_fd >= 0)
            {
                // Written over what is there, then the rest cut off: a full disk refuses a file new room, not the room it has.
                if (PWrite(_fd, content, (nuint)content.Length, 0) == content.Length) return FTruncate(_fd, content.Length) == 0;
                _ = FTruncate(_fd, 0);
                return false;
            }
            if (_stream is null) return false;
            try
            {
                _stream.SetLength(0);
                _stream.Write(content);
                _stream.Flush();
                return true;
            }
            catch (IOException)
            {
                return false;
            }
        }

        public void Dispose()
        {
            if (_fd >= 0) _ = Close(_fd);
            _fd = -1;
            _stream?.Dispose();
            _stream = null;
        }
    }
}
