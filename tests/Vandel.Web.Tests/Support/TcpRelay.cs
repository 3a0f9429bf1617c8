using System.Net;
using System.Net.Sockets;

namespace Vandel.Web.Tests.Support;

/// <summary>
/// Passes TCP connections on 127.0.0.1 through to a server, until it is cut: then every connection
/// through it drops at once and nothing listens any more, as when a host dies without a word.
/// </summary>
internal sealed class TcpRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _targetPort;
    private readonly List<Socket> _open = new();
    private readonly CancellationTokenSource _cut = new();

    public TcpRelay(int targetPort)
    {
        _targetPort = targetPort;
        _listener.Start();
        _ = Accept();
    }

    /// <summary>http://127.0.0.1:PORT, the relay's own address.</summary>
    public string Origin => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    private async Task Accept()
    {
        try
        {
            while (!_cut.IsCancellationRequested)
            {
                var client = await _listener.AcceptSocketAsync(_cut.Token);
                var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await server.ConnectAsync(IPAddress.Loopback, _targetPort, _cut.Token);
                lock (_open) _open.AddRange(new[] { client, server });
                _ = Pipe(client, server);
                _ = Pipe(server, client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task Pipe(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer, SocketFlags.None, _cut.Token)) > 0)
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, _cut.Token);
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    /// <summary>Drops every connection (with a reset, no goodbye) and stops listening.</summary>
    public void Cut()
    {
        if (_cut.IsCancellationRequested) return;
        _cut.Cancel();
        _listener.Stop();
        lock (_open)
        {
            foreach (var s in _open)
            {
                s.LingerState = new LingerOption(true, 0);
                s.Dispose();
            }
            _open.Clear();
        }
    }

    public void Dispose()
    {
        Cut();
        _cut.Dispose();
    }
}
