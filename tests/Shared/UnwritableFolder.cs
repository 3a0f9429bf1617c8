using System.Diagnostics;

namespace Vandel.Tests.Shared;

/// <summary>
/// The tests that need root (a folder made immutable, a small disk of their own to fill) are
/// skipped, with the reason, where they cannot run, unless VANDEL_REQUIRE_ROOT=1 (as CI sets it):
/// then they run, and fail with the reason.
/// </summary>
internal static class RootTests
{
    public static bool Required => Environment.GetEnvironmentVariable("VANDEL_REQUIRE_ROOT") == "1";

    /// <summary>The reason to skip, or null to run: always null where such tests are required.</summary>
    public static string? SkipUnless(string? cannot) => Required ? null : cannot;

    public static InvalidOperationException Refused(string why) =>
        new(Required ? why + " (required here: VANDEL_REQUIRE_ROOT=1)" : why);
}

/// <summary>
/// A folder the system refuses to write in, as a full disk or a read-only mount refuses: made
/// immutable (chattr +i), which stops root as well, until disposed. Nothing can be made, renamed or
/// removed in it; files already there keep what they hold.
/// </summary>
internal sealed class UnwritableFolder : IDisposable
{
    /// <summary>Why no such folder can be made on this machine; null when one can.</summary>
    public static readonly string? CannotMake = Probe();

    private string? _path;

    private UnwritableFolder(string path) => _path = path;

    public static UnwritableFolder Make(string path)
    {
        if (CannotMake is { } why) throw RootTests.Refused(why);
        Run("chattr", "+i", path);
        return new UnwritableFolder(path);
    }

    /// <summary>Writable again.</summary>
    public void Dispose()
    {
        if (_path is null) return;
        Run("chattr", "-i", _path);
        _path = null;
    }

    private static string? Probe()
    {
        if (OperatingSystem.IsWindows()) return "Making a folder unwritable needs chattr on a Unix file system.";
        if (!Environment.IsPrivilegedProcess) return "Making a folder immutable (chattr +i) needs root; these tests run without.";
        string folder = Path.Combine(Path.GetTempPath(), "vandel-unwritable-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            try
            {
                Run("chattr", "+i", folder);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                return $"The temporary folder's file system cannot make a folder immutable: {e.Message}";
            }
            try
            {
                File.WriteAllText(Path.Combine(folder, "probe"), "x");
                return "An immutable folder still took a new file here.";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            finally
            {
                Run("chattr", "-i", folder);
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, UseShellExecute = false })!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)}: {error.Trim()}");
    }
}

/// <summary>A test that needs a folder the system refuses to write in; skipped, with the reason, where none can be made (unless <see cref="RootTests.Required"/>).</summary>
public sealed class UnwritableFolderFactAttribute : FactAttribute
{
    public UnwritableFolderFactAttribute() => Skip = RootTests.SkipUnless(UnwritableFolder.CannotMake);
}

/// <summary>A table of tests that each need a folder the system refuses to write in; skipped, with the reason, where none can be made (unless <see cref="RootTests.Required"/>).</summary>
public sealed class UnwritableFolderTheoryAttribute : TheoryAttribute
{
    public UnwritableFolderTheoryAttribute() => Skip = RootTests.SkipUnless(UnwritableFolder.CannotMake);
}

/// <summary>
/// A small file system of its own (a tmpfs of a few hundred KiB) mounted on a folder until disposed,
/// so a test can fill it as a player's disk fills.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    /// <summary>Why no such file system can be mounted here; null when one can.</summary>
    public static readonly string? CannotMount = Probe();

    private string? _path;

    private SmallDisk(string path) => _path = path;

    public static SmallDisk Mount(string path, int kib)
    {
        if (CannotMount is { } why) throw RootTests.Refused(why);
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", $"size={kib}k", "tmpfs", path);
        return new SmallDisk(path);
    }

    /// <summary>Fills what room is left with one file; returns its path.</summary>
    public string Fill()
    {
        string filler = Path.Combine(_path!, "filler");
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        try { stream.Flush(); } catch (IOException) { }
        return filler;
    }

    public void Dispose()
    {
        if (_path is null) return;
        Run("umount", _path);
        _path = null;
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "A small file system to fill needs a Linux tmpfs mount.";
        if (!Environment.IsPrivilegedProcess) return "Mounting a small file system to fill needs root; these tests run without.";
        string folder = Path.Combine(Path.GetTempPath(), "vandel-small-disk-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder);
            Run("umount", folder);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return $"No small file system can be mounted here: {e.Message}";
        }
        finally
        {
            try { Directory.Delete(folder); } catch (IOException) { }
        }
    }

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, UseShellExecute = false })!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)}: {error.Trim()}");
    }
}

/// <summary>A test that fills a small file system of its own; skipped, with the reason, where none can be mounted (unless <see cref="RootTests.Required"/>).</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute() => Skip = RootTests.SkipUnless(SmallDisk.CannotMount);
}
