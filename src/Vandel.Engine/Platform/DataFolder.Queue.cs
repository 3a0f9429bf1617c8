namespace Vandel.Engine;

/// <summary>A write that did not reach the disk: the file's name in the folder, its path, and what the system said.</summary>
public sealed record DataWriteFailure(string Name, string Path, string Reason)
{
    /// <summary>What to tell when the write is first refused: the game plays on.</summary>
    public string Refused() =>
        $"Cannot save: {Path} could not be written ({Reason}). The game plays on with its progress kept in memory and tries again at each save.";

    /// <summary>What to tell when the game ends with the write still refused and something in it that the disk lacks.</summary>
    public string LostAtExit() =>
        $"Progress not saved: {Path} could not be written ({Reason}). What changed since the last save that reached the disk is lost.";

    /// <summary>What to tell when the game ends with the write still refused but nothing lost: what was refused the disk already had.</summary>
    public string NothingLost() =>
        $"Nothing lost: {Path} could not be written ({Reason}), but nothing had changed since the game started or last saved.";
}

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
// never shows its own caller an older state than the one it asked for. The bytes handed over are
// copied into buffers the folder keeps and reuses once written, so a game that saves again and
// again makes no garbage for it.
public sealed partial class DataFolder
{
    private readonly object _gate = new();
    private readonly Action<Action>? _runWrites;
    private readonly PoolWork? _poolWork;
    private readonly Action _writeWork;
    // Room for the few files a game writes from the start, so that its first saves grow nothing.
    private readonly Dictionary<string, Snapshot> _queued = new(4, StringComparer.Ordinal);
    // Buffers written out and free again; a few, for the files written in turn.
    private readonly List<byte[]> _spare = new(MaxSpare);
    private const int MaxSpare = 6;
    private readonly Queue<string> _order = new(4);
    private readonly Dictionary<string, DataWriteState> _states = new(4, StringComparer.Ordinal);
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private string? _inFlight;
    private bool _writing;
    private bool _scheduled;

    /// <summary>
    /// Queues an atomic write of a copy of <paramref name="data"/>: the caller may change its bytes
    /// as soon as this returns. Returns at once; <see cref="WriteState"/> tells how it went.
    /// <c>news</c> is false when losing this write loses nothing: the data tells only what the
    /// file's last write told, or what the next start finds again in the folder (<see cref="LostWrite"/>).
    /// </summary>
    public void WriteLater(string name, ReadOnlySpan<byte> data, bool news = true)
    {
        string normalized = Normalize(name);
        bool schedule = false;
        lock (_gate)
        {
            _writesQueued++;
            byte[]? room = null;
            if (_queued.TryGetValue(normalized, out Snapshot older))
            {
                // The older snapshot will never be written: its room takes the newer one, and its news.
                if (older.Buffer.Length >= data.Length) room = older.Buffer;
                else GiveBack(older.Buffer);
                news |= older.News;
            }
            else
            {
                _order.Enqueue(normalized);
            }
            room ??= TakeSpare(data.Length);
            data.CopyTo(room);
            _queued[normalized] = new Snapshot(room, data.Length, news);
            _states[normalized] = DataWriteState.Pending;
            if (!_writing && !_scheduled)
            {
                _scheduled = true;
                schedule = true;
            }
        }
        if (schedule) Schedule();
    }

    /// <summary>
    /// Keeps two more buffers of at least <paramref name="bytes"/> ready for later
    /// <see cref="WriteLater"/> calls of one file, so that a game's writes of a file of about that
    /// size allocate nothing from the first: one for a snapshot being written while the next one
    /// waits. Each file that is written again and again reserves its own.
    /// </summary>
    public void ReserveRoom(int bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        lock (_gate)
        {
            for (int i = 0; i < 2 && _spare.Count < MaxSpare; i++) _spare.Add(NewBuffer(bytes));
        }
    }

    private readonly record struct Snapshot(byte[] Buffer, int Length, bool News);

    // Under the gate: the smallest free buffer that holds length bytes, else a new one with some room to spare.
    private byte[] TakeSpare(int length)
    {
        int best = -1;
        for (int i = 0; i < _spare.Count; i++)
            if (_spare[i].Length >= length && (best < 0 || _spare[i].Length < _spare[best].Length)) best = i;
        if (best < 0) return NewBuffer(length);
        byte[] taken = _spare[best];
        _spare.RemoveAt(best);
        return taken;
    }

    private static byte[] NewBuffer(int length) =>
        new byte[(int)Math.Min(Array.MaxLength, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(length, 256)))];

    // Under the gate: a buffer no write needs any more; past a few the smallest goes to the collector.
    private void GiveBack(byte[] buffer)
    {
        if (_spare.Count == MaxSpare)
        {
            int smallest = 0;
            for (int i = 1; i < _spare.Count; i++)
                if (_spare[i].Length < _spare[smallest].Length) smallest = i;
            if (_spare[smallest].Length >= buffer.Length) return;
            _spare.RemoveAt(smallest);
        }
        _spare.Add(buffer);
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
        (name.Length == written.Length || name.AsSpan(written.Length).SequenceEqual(TempSuffix) || name.AsSpan(written.Length) is BackupSuffix ||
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
            Snapshot data;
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
                result = WriteNow(name, data.Buffer.AsSpan(0, data.Length));
            }
            catch (Exception e)
            {
                // Whatever went wrong, the writer lives on for the next file and the caller hears of it.
                result = new DataResult(DataStatus.Failed, e.Message);
            }
            lock (_gate)
            {
                _inFlight = null;
                GiveBack(data.Buffer);
                if (!_queued.ContainsKey(name)) _states[name] = result.Ok ? DataWriteState.Written : DataWriteState.Failed;
                NoteFailure(name, result, data.News);
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void RecordWrite(string normalized, DataResult result, bool news)
    {
        lock (_gate)
        {
            _states[normalized] = result.Ok ? DataWriteState.Written : DataWriteState.Failed;
            NoteFailure(normalized, result, news);
        }
    }

    // Files whose last write was refused, and the latest refusal among them.
    private readonly Dictionary<string, DataWriteFailure> _failing = new(4, StringComparer.Ordinal);
    // Files with news in a write refused since their last write that landed.
    private readonly HashSet<string> _lost = new(StringComparer.Ordinal);
    private DataWriteFailure? _failure;
    private int _failureChanges;

    /// <summary>
    /// The latest refused write among the files whose last write was refused; null once every file
    /// written has had its last write reach the disk. Read it when <see cref="WriteFailureChanges"/>
    /// moved: looking at the count allocates nothing, so a frame can do it.
    /// </summary>
    public DataWriteFailure? WriteFailure
    {
        get { lock (_gate) return _failure; }
    }

    /// <summary>
    /// Among the files whose last write was refused, one whose refused writes held news (something
    /// neither its last write that landed nor the next start gives again); null when every refused
    /// write only told again what the folder already gives. What a game that ends now loses.
    /// </summary>
    public DataWriteFailure? LostWrite
    {
        get
        {
            lock (_gate)
            {
                DataWriteFailure? lost = null;
                foreach (var (name, failure) in _failing)
                    if (_lost.Contains(name) && (lost is null || failure == _failure)) lost = failure;
                return lost;
            }
        }
    }

    /// <summary>
    /// Once the game has ended and its writes are done: tells <paramref name="told"/> what became of
    /// the refused ones, if any were, and returns what was lost; null when nothing was.
    /// </summary>
    public string? TellAtEnd(TextWriter told)
    {
        ArgumentNullException.ThrowIfNull(told);
        if (LostWrite is { } lost)
        {
            string line = lost.LostAtExit();
            told.WriteLine(line);
            return line;
        }
        if (WriteFailure is { } refused) told.WriteLine(refused.NothingLost());
        return null;
    }

    /// <summary>Counts the changes of <see cref="WriteFailure"/>.</summary>
    public int WriteFailureChanges
    {
        get { lock (_gate) return _failureChanges; }
    }

    // Under the gate. A write that lands ends its file's failure; the same refusal again changes nothing.
    private void NoteFailure(string name, DataResult result, bool news)
    {
        if (result.Ok) _lost.Remove(name);
        else if (news) _lost.Add(name);
        if (result.Ok)
        {
            if (!_failing.Remove(name)) return;
            _failure = null;
            foreach (DataWriteFailure other in _failing.Values) _failure = other;
            _failureChanges++;
            return;
        }
        string reason = string.IsNullOrEmpty(result.Message) ? "the system refused the write" : result.Message;
        if (_failing.TryGetValue(name, out DataWriteFailure? known) && known.Reason == reason) return;
        var failure = new DataWriteFailure(name, PathOf(name), reason);
        _failing[name] = failure;
        _failure = failure;
        _failureChanges++;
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

    private void Schedule()
    {
        if (_runWrites is { } run) run(_writeWork);
        else ThreadPool.UnsafeQueueUserWorkItem(_poolWork!, preferLocal: false);
    }

    // One work item for the folder, queued again for each burst of writes: queuing it allocates nothing.
    private sealed class PoolWork(DataFolder folder) : IThreadPoolWorkItem
    {
        public void Execute() => folder.RunScheduledWrites();
    }
}
