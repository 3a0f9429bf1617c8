using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vandel.Web;

/// <summary>
/// Wakes the page's sender for each frame in the game thread's stead. Waking a sleeping thread is a
/// system call that costs the thread making it tens of microseconds (on a virtual machine an
/// interrupt to another processor too), as much as encoding the frame. So a thread of its own
/// sleeps till the game's next beat and looks on while the frame is made; the game thread hands the
/// frame over with one write and this thread makes the call. When it does not look on (a frame
/// longer than it waits, a wake of its own that came late, a game run faster than the clock) the
/// game thread wakes the sender itself, as it always did: the page gets every frame as soon as before.
///
/// It touches no scene and no socket: it reads the beats the game thread publishes and wakes a connection.
/// </summary>
internal sealed class SenderWake : IDisposable
{
    /// <summary>
    /// How long before the beat it starts looking on at least: more than a busy machine is late to wake it
    /// (a quarter of this missed one frame in four there). Looking on costs this thread about this
    /// long and the frame's making each beat: at 60 frames a second, about a twelfth of one processor.
    /// </summary>
    internal static readonly long Lead = Stopwatch.Frequency / 1000;

    /// <summary>
    /// The most it starts looking on before the beat: a wake of its own that came after the frame was
    /// handed over doubles its lead up to this, and each beat it is in time takes back an eighth of
    /// <see cref="Lead"/>. A machine that wakes it late does so for a while, and each miss costs the
    /// game thread a wake of its own; the longer look costs this thread, on a processor of its own.
    /// </summary>
    internal static readonly long MaxLead = Stopwatch.Frequency / 250;

    /// <summary>
    /// How long past the beat it looks on at most: longer than all but the rarest frames, and than
    /// most of the frames that begin late on a busy machine.
    /// </summary>
    internal static readonly long Watch = Stopwatch.Frequency / 250;

    // Beats faster than this are a game run faster than the clock: nothing there is worth looking on for.
    private static readonly long ShortestBeat = Stopwatch.Frequency / 250;

    private readonly Thread? _thread;
    private volatile bool _stop;
    private int _watching;
    private IWakeable? _toWake;
    private long _nextBeat, _period, _handedOff;

    /// <param name="watch">False for tests, which look on themselves (<see cref="BeginWatch"/>, <see cref="Look"/>, <see cref="EndWatch"/>).</param>
    public SenderWake(bool watch = true)
    {
        if (!watch) return;
        _thread = new Thread(Run) { Name = "Vandel sender wake", IsBackground = true };
        _thread.Start();
    }

    /// <summary>Game thread: the frame of <paramref name="beat"/> is handed over; the next is due at <paramref name="nextBeat"/>, 0 when no page waits for it.</summary>
    public void FrameDone(long beat, long nextBeat, long period)
    {
        Volatile.Write(ref _nextBeat, nextBeat);
        Volatile.Write(ref _period, period);
        Volatile.Write(ref _handedOff, beat);
    }

    /// <summary>Game thread: <paramref name="page"/> has a batch to send. Wakes its sender unless this thread is looking on, which then does.</summary>
    public void Wake(IWakeable page)
    {
        Interlocked.Exchange(ref _toWake, page);
        // Both sides write then read the other's word: whoever reads the other's last decides, so one of them wakes it.
        if (Volatile.Read(ref _watching) == 0) WakeWaiting();
    }

    internal void BeginWatch() => Interlocked.Exchange(ref _watching, 1);

    /// <summary>Wakes the sender of a batch handed over meanwhile, if any.</summary>
    internal void Look() => WakeWaiting();

    /// <summary>Stops looking on, first waking a sender the game thread left to it.</summary>
    internal void EndWatch()
    {
        Interlocked.Exchange(ref _watching, 0);
        WakeWaiting();
    }

    private void WakeWaiting()
    {
        if (Volatile.Read(ref _toWake) is not null) Interlocked.Exchange(ref _toWake, null)?.WakeSender();
    }

    /// <summary>The lead for the next beat: longer after a look that began once the frame was handed over, shorter after one in time.</summary>
    internal static long NextLead(long lead, bool late) =>
        late ? Math.Min(MaxLead, lead * 2) : Math.Max(Lead, lead - Lead / 8);

    private void Run()
    {
        long watched = 0;
        long lead = Lead;
        while (!_stop)
        {
            long beat = Volatile.Read(ref _nextBeat);
            if (beat == 0 || beat <= watched || Volatile.Read(ref _period) < ShortestBeat)
            {
                // No page waits, or the frame looked on for is late, or the game runs faster than the clock.
                Thread.Sleep(beat <= watched && beat != 0 ? 1 : 10);
                continue;
            }
            SleepUntil(beat - lead);
            BeginWatch();
            lead = NextLead(lead, late: Volatile.Read(ref _handedOff) >= beat);
            long until = beat + Watch;
            while (!_stop && Volatile.Read(ref _handedOff) < beat && Stopwatch.GetTimestamp() < until)
            {
                Look();
                Thread.SpinWait(8);
            }
            EndWatch();
            watched = beat;
        }
    }

    private static void SleepUntil(long timestamp)
    {
        long left = timestamp - Stopwatch.GetTimestamp();
        if (left <= 0) return;
        if (!OperatingSystem.IsLinux())
        {
            // Whole milliseconds only: it wakes early and looks on a little longer.
            Thread.Sleep((int)(left * 1000 / Stopwatch.Frequency));
            return;
        }
        long ns = (long)(left * (1e9 / Stopwatch.Frequency));
        var request = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        // Woken early by a signal, it just looks on a little longer.
        _ = NanoSleep(ref request, IntPtr.Zero);
    }

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "nanosleep")]
    private static extern int NanoSleep(ref TimeSpec request, IntPtr remaining);

    public void Dispose()
    {
        _stop = true;
        if (_thread is not null && _thread != Thread.CurrentThread) _thread.Join(TimeSpan.FromSeconds(1));
    }
}

/// <summary>Whatever has a sender to wake: a page's connection.</summary>
internal interface IWakeable
{
    /// <summary>Tells the sender a batch is there; from any thread, and more than once is as once.</summary>
    void WakeSender();
}
