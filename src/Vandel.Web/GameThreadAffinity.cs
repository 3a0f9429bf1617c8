using System.Globalization;
using System.Runtime.InteropServices;

namespace Vandel.Web;

/// <summary>How the game thread is kept to a processor.</summary>
public enum GameThreadPin
{
    /// <summary>The system moves the thread where it likes.</summary>
    Off,
    /// <summary>The game thread stays on the processor it runs on when its loop starts.</summary>
    Thread,
    /// <summary>As <see cref="Thread"/>, and the host's other threads are kept off that processor.</summary>
    Alone,
}

/// <summary>
/// Keeps the game thread on one processor (Linux). Between beats it sleeps about 16 ms; woken on
/// another processor, its frame starts with cold caches. Where the processors cannot be chosen the
/// thread is left as it is.
/// </summary>
internal static class GameThreadAffinity
{
    public const string Setting = "VANDEL_GAME_THREAD_PIN";

    // cpu_set_t: 1024 processors.
    private const int MaskWords = 16;

    /// <summary>The setting's value (off, thread or alone, any case), or null when it is none of them.</summary>
    public static GameThreadPin? Parse(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        "off" or "0" => GameThreadPin.Off,
        "thread" or "1" => GameThreadPin.Thread,
        "alone" => GameThreadPin.Alone,
        _ => null,
    };

    /// <summary>
    /// The processor to keep the game thread on, of those it may run on: the one it is on, if allowed,
    /// else the lowest allowed; -1 when none is.
    /// </summary>
    public static int Choose(ReadOnlySpan<ulong> allowed, int current)
    {
        if (current >= 0 && current < allowed.Length * 64 && Has(allowed, current)) return current;
        for (int i = 0; i < allowed.Length * 64; i++)
            if (Has(allowed, i)) return i;
        return -1;
    }

    /// <summary>
    /// What another thread may run on once the game thread has <paramref name="processor"/>: all it
    /// had but that one, unless that one was all it had.
    /// </summary>
    public static bool Without(Span<ulong> mask, int processor)
    {
        if (processor < 0 || processor >= mask.Length * 64 || !Has(mask, processor)) return false;
        mask[processor / 64] &= ~(1UL << (processor % 64));
        foreach (ulong word in mask)
            if (word != 0) return true;
        mask[processor / 64] |= 1UL << (processor % 64);
        return false;
    }

    private static bool Has(ReadOnlySpan<ulong> mask, int processor) => (mask[processor / 64] & (1UL << (processor % 64))) != 0;

    /// <summary>
    /// Keeps the calling thread on one processor as <paramref name="pin"/> says; the processor, or -1
    /// when it was left free (off, not Linux, or the system said no).
    /// </summary>
    public static int PinCallingThread(GameThreadPin pin)
    {
        if (pin == GameThreadPin.Off || !OperatingSystem.IsLinux()) return -1;
        try
        {
            Span<ulong> mask = stackalloc ulong[MaskWords];
            if (GetAffinity(0, MaskWords * sizeof(ulong), ref MemoryMarshal.GetReference(mask)) != 0) return -1;
            int processor = Choose(mask, GetCpu());
            if (processor < 0) return -1;
            Span<ulong> one = stackalloc ulong[MaskWords];
            one[processor / 64] = 1UL << (processor % 64);
            if (SetAffinity(0, MaskWords * sizeof(ulong), ref MemoryMarshal.GetReference(one)) != 0) return -1;
            if (pin == GameThreadPin.Alone) KeepOthersOff(processor, GetThreadId());
            return processor;
        }
        catch (DllNotFoundException) { return -1; }
        catch (EntryPointNotFoundException) { return -1; }
    }

    // The threads there now; those they start later inherit their masks.
    private static void KeepOthersOff(int processor, int self)
    {
        string[] tasks;
        try { tasks = Directory.GetDirectories("/proc/self/task"); }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        Span<ulong> mask = stackalloc ulong[MaskWords];
        foreach (var task in tasks)
        {
            if (!int.TryParse(Path.GetFileName(task), NumberStyles.None, CultureInfo.InvariantCulture, out int tid) || tid == self) continue;
            mask.Clear();
            if (GetAffinity(tid, MaskWords * sizeof(ulong), ref MemoryMarshal.GetReference(mask)) != 0) continue;
            // A thread gone meanwhile just fails.
            if (Without(mask, processor)) _ = SetAffinity(tid, MaskWords * sizeof(ulong), ref MemoryMarshal.GetReference(mask));
        }
    }

    [DllImport("libc", EntryPoint = "sched_setaffinity", SetLastError = true)]
    private static extern int SetAffinity(int tid, nint size, ref ulong mask);

    [DllImport("libc", EntryPoint = "sched_getaffinity", SetLastError = true)]
    private static extern int GetAffinity(int tid, nint size, ref ulong mask);

    [DllImport("libc", EntryPoint = "sched_getcpu")]
    private static extern int GetCpu();

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();
}
