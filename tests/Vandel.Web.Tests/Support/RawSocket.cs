using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vandel.Web.Tests.Support;

/// <summary>
/// A WebSocket client written by hand over a TCP socket on 127.0.0.1, for frames no well-behaved
/// client library sends (fragments of any shape). Client frames are masked, as the protocol wants.
/// </summary>
internal sealed class RawSocket : IDisposable
{
    public const byte Continuation = 0x0, Text = 0x1, Binary = 0x2, Close = 0x8;

    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly byte[] _mask = { 0x37, 0xfa, 0x21, 0x3d };

    private RawSocket(Socket socket)
    {
        _socket = socket;
        _stream = new NetworkStream(socket, ownsSocket: true);
    }

    /// <summary>Connects and upgrades; throws unless the server switched protocols.</summary>
    public static async Task<RawSocket> Open(TestServer server)
    {
        var uri = server.SocketUri();
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await socket.ConnectAsync(IPAddress.Loopback, uri.Port, timeout.Token);
        var raw = new RawSocket(socket);
        string request =
            $"GET {uri.PathAndQuery} HTTP/1.1\r\nHost: 127.0.0.1:{uri.Port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            $"Sec-WebSocket-Key: {Convert.ToBase64String(Guid.NewGuid().ToByteArray())}\r\nSec-WebSocket-Version: 13\r\nOrigin: {server.Origin}\r\n\r\n";
        await raw._stream.WriteAsync(Encoding.ASCII.GetBytes(request), timeout.Token);
        string head = await raw.ReadHead(timeout.Token);
        if (!head.StartsWith("HTTP/1.1 101", StringComparison.Ordinal))
        {
            raw.Dispose();
            throw new InvalidOperationException("Not upgraded: " + head);
        }
        return raw;
    }

    // Byte by byte, so nothing after the head is read ahead.
    private async Task<string> ReadHead(CancellationToken ct)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await _stream.ReadAsync(one, ct) == 0) break;
            head.Add(one[0]);
        }
        return Encoding.ASCII.GetString(head.ToArray());
    }

    /// <summary>Appends one masked client frame to <paramref name="to"/>.</summary>
    public void Frame(List<byte> to, byte opcode, bool fin, ReadOnlySpan<byte> payload)
    {
        to.Add((byte)((fin ? 0x80 : 0) | opcode));
        if (payload.Length < 126)
        {
            to.Add((byte)(0x80 | payload.Length));
        }
        else
        {
            to.Add(0x80 | 126);
            to.Add((byte)(payload.Length >> 8));
            to.Add((byte)payload.Length);
        }
        to.AddRange(_mask);
        for (int i = 0; i < payload.Length; i++) to.Add((byte)(payload[i] ^ _mask[i & 3]));
    }

    public async Task Write(List<byte> bytes)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await _stream.WriteAsync(bytes.ToArray(), timeout.Token);
    }

    /// <summary>
    /// Reads the server's frames until its close frame and returns the close's status code; null
    /// when the connection ended without one, or nothing came within <paramref name="wait"/>.
    /// </summary>
    public async Task<int?> CloseStatus(TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            var header = new byte[2];
            while (true)
            {
                await _stream.ReadExactlyAsync(header, timeout.Token);
                int opcode = header[0] & 0x0f;
                long length = header[1] & 0x7f;
                if (length == 126)
                {
                    var ext = new byte[2];
                    await _stream.ReadExactlyAsync(ext, timeout.Token);
                    length = BinaryPrimitives.ReadUInt16BigEndian(ext);
                }
                else if (length == 127)
                {
                    var ext = new byte[8];
                    await _stream.ReadExactlyAsync(ext, timeout.Token);
                    length = (long)BinaryPrimitives.ReadUInt64BigEndian(ext);
                }
                var payload = new byte[length];
                await _stream.ReadExactlyAsync(payload, timeout.Token);
                if (opcode == Close) return payload.Length >= 2 ? BinaryPrimitives.ReadUInt16BigEndian(payload) : 1005;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or EndOfStreamException or IOException)
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
