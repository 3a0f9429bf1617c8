using System.Runtime.InteropServices;

namespace Vandel.Engine;

/// <summary>What sits under a name in the data folder.</summary>
public enum DataEntryKind
{
    /// <summary>Nothing.</summary>
    None,
    /// <summary>A regular file (or a link to one).</summary>
    File,
    /// <summary>A folder (or a link to one).</summary>
    Folder,
    /// <summary>Anything else: a pipe, a device, a socket, a link to nothing.</summary>
    Other,
}

/// <summary>
/// The file calls the data folder needs and the runtime does not offer as such, on Linux straight
/// from the C library (the structures used here have one layout on every architecture; the few
/// flags that differ are chosen by architecture), elsewhere from the runtime as near as it comes.
///
/// <see cref="Examine"/> tells what a path names without opening it: opening a pipe waits for a
/// writer, and opening a device can wait or act, so nothing but a regular file is ever opened.
/// The runtime cannot tell a pipe from an empty file, so a zero-length entry is never opened.
/// <see cref="RenameNoReplace"/> is one rename that never replaces and never copies (the runtime's
/// move falls back to copying, which would open a pipe and could leave two copies behind).
/// </summary>
internal static partial class NativeFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int Eperm = 1, Enoent = 2, Eexist = 17, Enotdir = 20, Einval = 22, Enosys = 38;
    private const uint RenameNoReplaceFlag = 1;
    private const ushort TypeMask = 0xF000, TypeFile = 0x8000, TypeFolder = 0x4000, TypeLink = 0xA000;

    private static readonly bool LinuxCalls = OperatingSystem.IsLinux() && LinuxCallsWork();

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(16)] public uint Links;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatxBuffer buffer);

    [DllImport("libc", EntryPoint = "renameat2", SetLastError = true)]
    private static extern int RenameAt2(int oldDirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath,
        int newDirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath, uint flags);

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int Rename([MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);

    /// <summary>
    /// The kind of entry at <paramref name="path"/> (links followed) and, for a file, its length.
    /// The name is looked at once, not followed first and looked at again on a miss: another
    /// process may make the file between two looks, and the second would then see a file where the
    /// first saw nothing and judge it no file at all. Only a link takes a second look, at its target.
    /// </summary>
    /// <exception cref="IOException">The system could not examine the path.</exception>
    public static (DataEntryKind Kind, long Length) Examine(string path)
    {
        if (!LinuxCalls) return ExamineManaged(path);
        if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxSize, out StatxBuffer info) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error is Enoent or Enotdir) return (DataEntryKind.None, 0);
            throw new IOException($"'{path}' cannot be examined (error {error})");
        }
        if ((info.Mode & TypeMask) != TypeLink) return KindOf(info);
        if (Statx(AtFdCwd, path, 0, StatxType | StatxSize, out StatxBuffer target) == 0) return KindOf(target);
        int linkError = Marshal.GetLastPInvokeError();
        // A link that points nowhere is something under the name, but no file.
        if (linkError is Enoent or Enotdir) return (DataEntryKind.Other, 0);
        throw new IOException($"'{path}' cannot be examined (error {linkError})");
    }

    private static (DataEntryKind, long) KindOf(in StatxBuffer info) => (info.Mode & TypeMask) switch
    {
        TypeFile => (DataEntryKind.File, (long)Math.Min(info.Size, long.MaxValue)),
        TypeFolder => (DataEntryKind.Folder, 0),
        _ => (DataEntryKind.Other, 0),
    };

    /// <summary>True when something, even a link to nothing, has the name: one look, as for <see cref="Examine"/>.</summary>
    /// <exception cref="IOException">The system could not examine the path.</exception>
    public static bool Exists(string path)
    {
        if (!LinuxCalls) return File.Exists(path) || Directory.Exists(path);
        if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, out _) == 0) return true;
        int error = Marshal.GetLastPInvokeError();
        if (error is Enoent or Enotdir) return false;
        throw new IOException($"'{path}' cannot be examined (error {error})");
    }

    /// <summary>
    /// Renames whatever <paramref name="from"/> names (a file, a folder, a pipe, a link) to
    /// <paramref name="to"/> in one step; false when something already has that name.
    /// </summary>
    /// <exception cref="IOException">The system refused the rename.</exception>
    public static bool RenameNoReplace(string from, string to)
    {
        if (!LinuxCalls) return RenameManaged(from, to);
        if (RenameAt2(AtFdCwd, from, AtFdCwd, to, RenameNoReplaceFlag) == 0) return true;
        int error = Marshal.GetLastPInvokeError();
        if (error == Eexist) return false;
        if (error is Einval or Enosys)
        {
            // A file system without the no-replace flag: look, then rename (the folder is the game's own).
            if (Exists(to)) return false;
            if (Rename(from, to) == 0) return true;
            error = Marshal.GetLastPInvokeError();
        }
        throw new IOException($"'{from}' cannot be renamed (error {error}{(error == Eperm ? ", not permitted" : "")})");
    }

    private static bool RenameManaged(string from, string to)
    {
        if (Exists(to)) return false;
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to, overwrite: false);
        return true;
    }

    private static (DataEntryKind, long) ExamineManaged(string path)
    {
        if (Directory.Exists(path)) return (DataEntryKind.Folder, 0);
        var info = new FileInfo(path);
        if (!info.Exists) return (DataEntryKind.None, 0);
        try
        {
            return (DataEntryKind.File, info.Length);
        }
        catch (FileNotFoundException)
        {
            return (DataEntryKind.Other, 0);
        }
    }

    // Both calls came with the same C library release; without them the runtime's answers serve.
    private static bool LinuxCallsWork()
    {
        try
        {
            return Statx(AtFdCwd, "/", 0, StatxType, out _) == 0 && NativeLibrary.TryGetExport(NativeLibrary.Load("libc", typeof(NativeFiles).Assembly, null), "renameat2", out _);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }
}
