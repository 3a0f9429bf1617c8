using System.Diagnostics;
using System.Globalization;

/// <summary>
/// The machine's own spread at the host's pace (--reference): a synthetic frame of the game's shape,
/// run 60 times a second on a thread of its own, its CPU time kept while the game's frames are. Like
/// a peak frame it does a little arithmetic (about 0.1 ms) and reads and writes some 2,000 small
/// objects scattered over the heap, in an order that jumps about: what the machine does to the
/// caches between two beats shows in it as it does in the game's frame. Whatever it shows above its
/// p50 comes of the machine (time the hypervisor took, interrupts, caches emptied between beats),
/// not of the game: the floor under the game thread's p99.
/// </summary>
internal sealed class MachineReference
{
    // About 0.1 ms of arithmetic on the 2.6 GHz processors this was written on.
    private const int Steps = 90_000;
    // The objects a frame touches, and garbage made between them so they lie apart as the game's do.
    private const int Objects = 2_000;

    private sealed class Cell
    {
        public Cell? Next;
        public long A, B, C, D;
    }

    private readonly Cell _first;
    private readonly List<object> _between = new(Objects * 4);

    private readonly Func<bool> _measuring;
    private readonly List<double> _cpu = new(36_000);
    private readonly Thread _thread;
    private volatile bool _stop;
    private long _sink;

    public MachineReference(Func<bool> measuring)
    {
        _measuring = measuring;
        var cells = new Cell[Objects];
        var random = new Random(7);
        for (int i = 0; i < Objects; i++)
        {
            cells[i] = new Cell { A = i, C = i * 3, D = i ^ 5 };
            for (int k = 0, n = random.Next(1, 8); k < n; k++) _between.Add(new byte[random.Next(16, 400)]);
        }
        // Linked in a shuffled order: each step is a read the processor cannot foresee.
        random.Shuffle(cells);
        for (int i = 0; i + 1 < Objects; i++) cells[i].Next = cells[i + 1];
        _first = cells[0];
        _thread = new Thread(Run) { Name = "Peak bench reference", IsBackground = true };
    }

    public void Start() => _thread.Start();

    public void Stop()
    {
        _stop = true;
        _thread.Join();
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        double next = 0;
        while (!_stop)
        {
            // The host's own way of waiting for its beat.
            while (true)
            {
                double left = next - clock.Elapsed.TotalSeconds;
                if (left <= 0) break;
                if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
                else Thread.SpinWait(64);
            }
            next += 1 / 60.0;
            bool kept = _measuring();
            long begin = ThreadCpu.Nanoseconds();
            long x = next.GetHashCode();
            for (int i = 0; i < Steps; i++) x = x * 6364136223846793005L + 1442695040888963407L;
            for (var cell = _first; cell is not null; cell = cell.Next)
            {
                cell.B += cell.A ^ x;
                x += cell.C + cell.D;
            }
            long end = ThreadCpu.Nanoseconds();
            // Kept, so the loop is not compiled away.
            Volatile.Write(ref _sink, x);
            if (kept && _cpu.Count < _cpu.Capacity) _cpu.Add((end - begin) / 1e6);
        }
    }

    public void Write(TextWriter o)
    {
        var c = CultureInfo.InvariantCulture;
        if (_cpu.Count == 0)
        {
            o.WriteLine("Reference: nothing measured.");
            return;
        }
        var s = _cpu.Order().ToList();
        double Q(double q) => s[Math.Min(s.Count - 1, (int)Math.Floor(q * (s.Count - 1)))];
        o.WriteLine(string.Create(c, $"Reference, the machine's own spread: {s.Count} beats of a synthetic frame (about 0.1 ms of arithmetic, then {Objects} scattered objects read and written) at 60 a second on a thread of its own, meanwhile:"));
        o.WriteLine(string.Create(c, $"  CPU p50 {Q(0.5):0.000} ms, p99 {Q(0.99):0.000} ms, max {s[^1]:0.00} ms; p99 / p50 {Q(0.99) / Q(0.5):0.00}."));
        o.WriteLine(string.Create(c, $"= reference.cpu-p50-ms {Q(0.5):0.000}"));
        o.WriteLine(string.Create(c, $"= reference.cpu-p99-ms {Q(0.99):0.000}"));
        o.WriteLine(string.Create(c, $"= reference.cpu-max-ms {s[^1]:0.00}"));
    }
}
