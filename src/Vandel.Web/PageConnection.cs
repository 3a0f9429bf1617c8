using System.Net.WebSockets;
using Vandel.Engine;
using Vandel.Protocol;

namespace Vandel.Web;

/// <summary>Messages the game thread hands to a connection's sender in one go: one buffer, cut into messages.</summary>
internal sealed class OutgoingBatch(int capacity = 32 * 1024)
{
    public readonly ByteWriter Buffer = new(capacity);
    public readonly List<(int Start, int Length)> Messages = new(4);
    private int _start;

    public void Clear()
    {
        Buffer.Clear();
        Messages.Clear();
        _start = 0;
    }

    /// <summary>Ends the message written since the last call.</summary>
    public void EndMessage()
    {
        Messages.Add((_start, Buffer.Length - _start));
        _start = Buffer.Length;
    }

    public int Bytes => Buffer.Length;
}

/// <summary>
/// Batches that pages have finished with, for the next page: a takeover hands the new page one that
/// has already grown to the size of a first frame (the catalogue and everything), so it makes no
/// garbage on the game thread. Only the game thread takes from it; senders give back.
/// </summary>
internal sealed class BatchPool
{
    /// <summary>Free batches kept; past them a batch given back goes to the collector.</summary>
    public const int Kept = 4;

    private readonly Stack<OutgoingBatch> _free = new(Kept);

    public OutgoingBatch Take()
    {
        lock (_free)
        {
            if (_free.TryPop(out var batch)) return batch;
        }
        return new OutgoingBatch();
    }

    public void Return(OutgoingBatch batch)
    {
        lock (_free)
        {
            if (_free.Count < Kept) _free.Push(batch);
        }
    }
}

/// <summary>
/// One page's socket. The game thread encodes into the connection's batch and hands it over; the
/// connection's sender writes it to the socket while the game goes on. A batch still on its way
/// when the next frame is ready makes the game skip sending that frame (its audio waits for the
/// next one), so a slow page never slows the game.
///
/// A connection costs little until its page says hello: its batch is taken from the host's pool for
/// the first frame it is sent, so a flood of connections that never get that far holds none, and
/// goes back once the sender is done. <see cref="Dispose"/> ends its timers once the socket is done.
/// </summary>
internal sealed class PageConnection : IPageEvents, IWakeable, IDisposable
{
    /// <summary>How long a page told goodbye has to answer the close before its socket is cut.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    private static int s_ids;

    private readonly AsyncSignal _signal = new();
    private readonly CancellationTokenSource _cts = new();
    private readonly byte[] _goodbyeBytes = new byte[2];
    private readonly BatchPool _pool;
    // Null until the first frame; Retired once the sender is done and the batch went back to the pool.
    private OutgoingBatch? _batch;
    private CancellationTokenSource? _closeTimer;
    private OutgoingBatch? _ready;
    private int _inFlight;
    private int _closed;
    private int _goodbye;

    private readonly GameHost _host;

    public PageConnection(GameHost host, WebSocket socket)
    {
        _host = host;
        _pool = host.Batches;
        Socket = socket;
        Id = Interlocked.Increment(ref s_ids);
    }

    void IPageEvents.Hello(in PageHello hello) => _host.OnHello(this, hello);
    void IPageEvents.Visibility(bool hidden) => _host.OnVisibility(this, hidden);

    public int Id { get; }
    public WebSocket Socket { get; }

    /// <summary>What the page said of itself; null until its hello arrived.</summary>
    public volatile PageHelloBox? Hello;

    /// <summary>The game thread must send the hello, catalogue and mixer before the next frame.</summary>
    public bool NeedsSetup = true;

    /// <summary>The game's language as this page was last told it; null before (game thread only).</summary>
    public string? Language;

    /// <summary>No more messages will be sent on this connection.</summary>
    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>A free batch for the game thread to fill, or null while the last one is still being sent.</summary>
    public OutgoingBatch? TryBeginBatch()
    {
        if (IsClosed || Volatile.Read(ref _goodbye) != 0 || Volatile.Read(ref _inFlight) != 0) return null;
        var b = Volatile.Read(ref _batch);
        if (b is null)
        {
            var taken = _pool.Take();
            b = Interlocked.CompareExchange(ref _batch, taken, null) ?? taken;
            if (b != taken) _pool.Return(taken); // the sender finished meanwhile
        }
        if (b == Retired) return null;
        b.Clear();
        return b;
    }

    // Stands in for the batch once it went back to the pool, so the connection never takes another.
    private static readonly OutgoingBatch Retired = new(0);

    /// <summary>
    /// Gives the batch back once the sender is done with it. The game thread may still be filling it
    /// for this page, but it is also the only one that takes from the pool, so it has finished with
    /// it here before another page gets it.
    /// </summary>
    private void RetireBatch()
    {
        var b = Interlocked.Exchange(ref _batch, Retired);
        if (b is not null && b != Retired) _pool.Return(b);
    }

    /// <summary>Hands the filled batch over; the sender takes it once woken (<see cref="WakeSender"/>).</summary>
    public void Submit(OutgoingBatch batch)
    {
        Volatile.Write(ref _ready, batch);
        Volatile.Write(ref _inFlight, 1);
    }

    /// <summary>Tells the sender a batch is there; from any thread, and more than once is as once.</summary>
    public void WakeSender() => _signal.Set();

    /// <summary>True while a submitted batch has not been written to the socket yet.</summary>
    public bool Sending => Volatile.Read(ref _inFlight) != 0;

    /// <summary>
    /// Sends no more frames: after what is on its way, a last message (<see cref="Wire.Replaced"/>, or
    /// <see cref="Wire.Quit"/> followed by <paramref name="quitReason"/>), then the socket closes; a page
    /// that has not answered the close <paramref name="closeWait"/> later (<see cref="CloseWait"/> when
    /// not given) is cut off. Safe from any thread; the first goodbye is the one sent.
    /// </summary>
    public void Goodbye(byte message, TimeSpan? closeWait = null, byte quitReason = Wire.QuitHostStopping)
    {
        if (Interlocked.CompareExchange(ref _goodbye, message | (quitReason << 8), 0) != 0) return;
        _closeWait = closeWait ?? CloseWait;
        _signal.Set();
    }

    private TimeSpan _closeWait = CloseWait;

    public async Task SendLoop()
    {
        var ct = _cts.Token;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                await _signal.WaitAsync();
                if (ct.IsCancellationRequested) break;
                var batch = Interlocked.Exchange(ref _ready, null);
                if (batch is not null)
                {
                    foreach (var (start, length) in batch.Messages)
                        await Socket.SendAsync(batch.Buffer.WrittenMemory.Slice(start, length), WebSocketMessageType.Binary, true, ct);
                    Volatile.Write(ref _inFlight, 0);
                }
                int goodbye = Volatile.Read(ref _goodbye);
                byte last = (byte)goodbye;
                if (last != 0)
                {
                    _goodbyeBytes[0] = last;
                    _goodbyeBytes[1] = (byte)(goodbye >> 8);
                    await Socket.SendAsync(_goodbyeBytes.AsMemory(0, last == Wire.Quit ? 2 : 1), WebSocketMessageType.Binary, true, ct);
                    await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, last == Wire.Quit ? "closed" : "replaced", ct);
                    // The page answers the close and its receive loop ends; one that never answers is cut off.
                    CutOffAfter(_closeWait);
                    break;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            // The page went away; the receive side ends the connection.
        }
        finally
        {
            Close();
            RetireBatch();
        }
    }

    /// <summary>Aborts the socket unless the connection has ended first (<see cref="Dispose"/> stops the timer).</summary>
    public void CutOffAfter(TimeSpan wait)
    {
        var timer = new CancellationTokenSource();
        timer.Token.Register(static s => ((WebSocket)s!).Abort(), Socket);
        if (Interlocked.CompareExchange(ref _closeTimer, timer, null) is not null)
        {
            timer.Dispose();
            return;
        }
        try { timer.CancelAfter(wait); }
        catch (ObjectDisposedException) { } // the connection ended meanwhile
    }

    /// <summary>Stops sending; safe to call more than once.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _cts.Cancel();
        Volatile.Write(ref _ready, null);
        _signal.Set();
    }

    /// <summary>Closes the socket with a status, without waiting long for the page.</summary>
    public async Task CloseWith(WebSocketCloseStatus status, string reason)
    {
        Close();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            if (Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await Socket.CloseOutputAsync(status, reason, timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
        }
    }

    /// <summary>Once the socket is done: no timer of this connection outlives it.</summary>
    public void Dispose()
    {
        Close();
        var timer = Interlocked.Exchange(ref _closeTimer, DisposedTimer);
        if (timer != DisposedTimer) timer?.Dispose();
        _cts.Dispose();
    }

    // Stands in for the close timer once disposed, so a late CutOffAfter starts none.
    private static readonly CancellationTokenSource DisposedTimer = new();
}

/// <summary>A hello behind a reference, so the receive thread can publish it to the game thread in one write.</summary>
internal sealed record PageHelloBox(PageHello Value);
