using System.Runtime.InteropServices;

namespace Vandel.Web;

/// <summary>
/// Raises the game thread's scheduling priority where the system lets the host (Linux: a nice value
/// below 0 needs CAP_SYS_NICE or a raised RLIMIT_NICE; elsewhere nothing changes). On a busy machine
/// the thread was otherwise put off its processor in the middle of a frame, which then went on with
/// cold caches: most of the slowest frames at the peak had such a switch. The thread sleeps between
/// beats, so its priority takes little from anyone else.
/// </summary>
internal static class GameThreadPriority
{
    /// <summary>The nice value the game thread asks for.</summary>
    public const int Raised = -10;

    private const int PriorityProcess = 0;

    /// <summary>Raises the calling thread's priority; false when the system does not allow it.</summary>
    public static bool RaiseCallingThread()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return SetPriority(PriorityProcess, GetThreadId(), Raised) == 0;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    /// <summary>The calling thread's nice value (Linux); 0 elsewhere.</summary>
    public static int OfCallingThread() => OperatingSystem.IsLinux() ? GetPriority(PriorityProcess, GetThreadId()) : 0;

    [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetPriority(int which, int who, int nice);

    [DllImport("libc", EntryPoint = "getpriority", SetLastError = true)]
    private static extern int GetPriority(int which, int who);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();
}
