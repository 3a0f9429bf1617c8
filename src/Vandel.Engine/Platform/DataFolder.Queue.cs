namespace Vandel.Engine;

/// <summary>Where the last write of a file stands.</summary>
public enum DataWriteState
{
    /// <summary>Not written through this folder yet.</summary>
    None,
    /// <summary>Queued or being written.</summary>
    Pending,
    /// <summary>The last write reached the disk.</summary>
    Written,
    /// <summary>The last write was refused; the file holds what it held before.</summary>
    Failed,
}

// Queued writes. The caller hands over the bytes and goes on; one writer at a time does the file
// work elsewhere, in the order the files were asked for. A newer snapshot of a file that has not
// been written yet takes the older one's place, so saves that pile up while the disk is slow cost
// one write, and the last snapshot handed over is always the one that ends on disk. Every write is
// the atomic write above, so a kill at any moment leaves the previous or the newest snapshot.
// Reads, atomic writes and set-asides of a file wait for its queued write first, so the folder
// never shows its own caller an older state than the one it asked for.
public sealed partial class DataFolder
{
    private readonly object _gate = new();
    private readonly Action<Action> _runWrites;
    private readonly Action _writeWork;
    private readonly Dictionary<string, byte[]> _queued = new(StringComparer.Ordinal);
    private readonly Queue<string> _order = new();
    private readonly Dictionary<string, DataWriteState> _states = new(StringComparer.Ordinal);
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private string? _inFlight;
    private bool _writing;
    private bool _scheduled;

    /// <summary>
    /// Queues an atomic write of <paramref name="data"/>, which the folder keeps: the caller must not
    /// change it afterwards. Returns at once; <see cref="WriteState"/> tells how it went.
    /// </summary>
    public void WriteLater(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string normalized = Normalize(name);
        bool schedule = false;
        lock (_gate)
        {
            _writesQueued++;
            if (!_queued.ContainsKey(normalized)) _order.Enqueue(normalized);
            _queued[normalized] = data;
            _states[normalized] = DataWriteState.Pending;
            if (!_writing && !_scheduled)
            {
                _scheduled = true;
                schedule = true;
            }
        }
        if (schedule) _runWrites(_writeWork);
    }

    private long _writesQueued;

    /// <summary>Writes handed to <see cref="WriteLater"/> so far: a host tells from it which frames saved.</summary>
    public long WritesQueued
    {
        get { lock (_gate) return _writesQueued; }
    }

    /// <summary>Where the last write of the file stands, queued or not.</summary>
    public DataWriteState WriteState(string name)
    {
        string normalized = Normalize(name);
        lock (_gate)
        {
            if (_inFlight == normalized || _queued.ContainsKey(normalized)) return DataWriteState.Pending;
            return _states.GetValueOrDefault(normalized, DataWriteState.None);
        }
    }

    /// <summary>
    /// Returns once every write queued before the call has reached the disk or failed. When no
    /// writer is at work the caller does the writes itself, so this never waits on a thread that
    /// may not come.
    /// </summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (true)
            {
                if (!_writing)
                {
                    if (_order.Count == 0) return;
                    _writing = true;
                    break;
                }
                Monitor.Wait(_gate);
            }
        }
        WriteQueued();
    }

    private void WaitForWritesTouching(string normalized)
    {
        lock (_gate)
        {
            bool touched = _inFlight is { } busy && Touches(busy, normalized);
            foreach (string queued in _queued.Keys) touched |= Touches(queued, normalized);
            if (!touched) return;
        }
        Flush();
    }

    // A write of one file also touches its temporary file, its backup and its set-aside copies.
    private static bool Touches(string written, string name) =>
        name.StartsWith(written, StringComparison.Ordinal) &&
        (name.Length == written.Length || name.AsSpan(written.Length) is TempSuffix or BackupSuffix ||
         name.AsSpan(written.Length).StartsWith(AsideSuffix, StringComparison.Ordinal));

    private void RunScheduledWrites()
    {
        lock (_gate)
        {
            _scheduled = false;
            if (_writing || _order.Count == 0) return;
            _writing = true;
        }
        WriteQueued();
    }

    // Runs with _writing claimed, until the queue is empty.
    private void WriteQueued()
    {
        while (true)
        {
            string name;
            byte[] data;
            lock (_gate)
            {
                if (!_order.TryDequeue(out name!))
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                data = _queued[name];
                _queued.Remove(name);
                _inFlight = name;
            }
            DataResult result;
            try
            {
                result = WriteNow(name, data);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the writer lives on for the next file and the caller hears of it.
                result = new DataResult(DataStatus.Failed, e.Message);
            }
            lock (_gate)
            {
                _inFlight = null;
                if (!_queued.ContainsKey(name)) _states[name] = result.Ok ? DataWriteState.Written : DataWriteState.Failed;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void RecordWrite(string normalized, DataResult result)
    {
        lock (_gate) _states[normalized] = result.Ok ? DataWriteState.Written : DataWriteState.Failed;
    }

    private bool IsHeld(string normalized)
    {
        lock (_gate) return _held.Contains(normalized);
    }

    private void Hold(string normalized, bool held)
    {
        lock (_gate)
        {
            if (held) _held.Add(normalized);
            else _held.Remove(normalized);
        }
    }

    private static void RunOnThreadPool(Action work) =>
        ThreadPool.UnsafeQueueUserWorkItem(static w => w(), work, preferLocal: false);
}
