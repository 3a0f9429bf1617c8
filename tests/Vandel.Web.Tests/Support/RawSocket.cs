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
        var (raw, head) = await Connect(uri.Port, uri.PathAndQuery, $"127.0.0.1:{uri.Port}", server.Origin, upgrade: true);
        if (!head.StartsWith("HTTP/1.1 101", StringComparison.Ordinal))
        {
            raw.Dispose();
            throw new InvalidOperationException("Not upgraded: " + head);
        }
        return raw;
    }

    /// <summary>
    /// One GET of <paramref name="pathAndQuery"/> on 127.0.0.1 naming <paramref name="host"/> in its
    /// Host (and <paramref name="origin"/>, when given, in its Origin), asking to upgrade to a
    /// WebSocket when <paramref name="upgrade"/>: the response's status and, for a plain GET, its body.
    /// </summary>
    public static async Task<(int Status, string Body)> Ask(int port, string pathAndQuery, string host, string? origin, bool upgrade)
    {
        var (raw, head) = await Connect(port, pathAndQuery, host, origin, upgrade);
        using (raw)
        {
            int status = head.Length > 12 && int.TryParse(head.AsSpan(9, 3), out int s) ? s : 0;
            // An upgrade refused keeps its connection; a plain GET asked for its close.
            if (upgrade) return (status, "");
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            using var reader = new StreamReader(raw._stream, Encoding.UTF8);
            return (status, await reader.ReadToEndAsync(timeout.Token));
        }
    }

    private static async Task<(RawSocket Raw, string Head)> Connect(int port, string pathAndQuery, string host, string? origin, bool upgrade)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await socket.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
        var raw = new RawSocket(socket);
        string request = $"GET {pathAndQuery} HTTP/1.1\r\nHost: {host}\r\n" +
            (upgrade
                ? $"Upgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {Convert.ToBase64String(Guid.NewGuid().ToByteArray())}\r\nSec-WebSocket-Version: 13\r\n"
                : "Connection: close\r\n") +
            (origin is null ? "" : $"Origin: {origin}\r\n") + "\r\n";
        await raw._stream.WriteAsync(Encoding.ASCII.GetBytes(request), timeout.Token);
        return (raw, await raw.ReadHead(timeout.Token));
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
        while (await NextFrame(timeout.Token) is var (opcode, payload))
            if (opcode == Close) return payload.Length >= 2 ? BinaryPrimitives.ReadUInt16BigEndian(payload) : 1005;
        return null;
    }

    /// <summary>
    /// Reads the server's frames until a binary one starts with <paramref name="type"/> (true) or
    /// the server closes, the connection ends or <paramref name="wait"/> passes (false).
    /// </summary>
    public async Task<bool> Heard(byte type, TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        while (await NextFrame(timeout.Token) is var (opcode, payload))
        {
            if (opcode == Close) return false;
            if (opcode == Binary && payload.Length > 0 && payload[0] == type) return true;
        }
        return false;
    }

    // The server's next frame (unmasked, as servers send them); null once the connection ended or the wait ran out.
    private async Task<(int Opcode, byte[] Payload)?> NextFrame(CancellationToken ct)
    {
        try
        {
            var header = new byte[2];
            await _stream.ReadExactlyAsync(header, ct);
            int opcode = header[0] & 0x0f;
            long length = header[1] & 0x7f;
            if (length == 126)
            {
                var ext = new byte[2];
                await _stream.ReadExactlyAsync(ext, ct);
                length = BinaryPrimitives.ReadUInt16BigEndian(ext);
            }
            else if (length == 127)
            {
                var ext = new byte[8];
                await _stream.ReadExactlyAsync(ext, ct);
                length = (long)BinaryPrimitives.ReadUInt64BigEndian(ext);
            }
            var payload = new byte[length];
            await _stream.ReadExactlyAsync(payload, ct);
            return (opcode, payload);
        }
        catch (Exception e) when (e is OperationCanceledException or EndOfStreamException or IOException)
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
