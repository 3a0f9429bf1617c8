using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vandel.Engine.Tests.Platform;

/// <summary>Entries that are not regular files, and a file the system will not rename, as a player's disk can hold them.</summary>
internal static class SpecialFiles
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    // The plain system call: the runtime's move would copy the file when the rename is refused.
    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int Rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>A second name, <paramref name="name"/>, for the file <paramref name="existing"/>: one content under both.</summary>
    public static void HardLink(string existing, string name)
    {
        if (Link(existing, name) != 0) throw new IOException($"link '{existing}' '{name}' failed (error {Marshal.GetLastPInvokeError()})");
    }

    /// <summary>
    /// A named pipe at <paramref name="path"/>, whose opening to read waits for a writer. The test
    /// holds it open as one until disposed, so code that opens it fails its test instead of hanging.
    /// </summary>
    public static IDisposable Pipe(string path)
    {
        if (MkFifo(path, 0b110_100_100) != 0) throw new IOException($"mkfifo '{path}' failed (error {Marshal.GetLastPInvokeError()})");
        return new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
    }

    /// <summary>
    /// Until disposed, the system refuses to rename <paramref name="path"/>: the file is made
    /// immutable when running as root (whom permissions do not stop), else its folder read-only.
    /// </summary>
    public static IDisposable RefuseRenames(string path)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("Unix file systems only");
        string folder = Path.GetDirectoryName(path)!;
        IDisposable refusal;
        if (Environment.IsPrivilegedProcess)
        {
            Run("chattr", "+i", path);
            refusal = new Undo(() => Run("chattr", "-i", path));
        }
        else
        {
            UnixFileMode mode = File.GetUnixFileMode(folder);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            refusal = new Undo(() => Restore(folder, mode));
        }
        if (Rename(path, path + ".probe") != 0) return refusal;
        _ = Rename(path + ".probe", path); // back where it was, as far as it goes: the throw below says why
        refusal.Dispose();
        throw new InvalidOperationException($"This file system renamed '{path}' anyway; the test needs one that can refuse.");
    }

    private static void Restore(string folder, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, mode);
    }

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, UseShellExecute = false })!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)}: {error}");
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        private Action? _undo = undo;

        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }
}
