using System.Net;
using System.Net.NetworkInformation;

namespace Vandel.Web;

/// <summary>
/// The names the host answers to: the loopback ones (localhost, 127.0.0.1, [::1]), the host of
/// every address it was told to listen on, and, when it listens on every address of the machine
/// (0.0.0.0, [::], * or +, or a name other than localhost, which the server listens for on every
/// address), the machine's own addresses, which it prints. A request whose Host is anything else is
/// refused before it reaches the page, its files or the socket: a web page whose name its owner
/// points at this machine (DNS rebinding) reaches the port, but names itself in the Host.
/// </summary>
internal sealed class HostNames
{
    private static readonly TimeSpan Reread = TimeSpan.FromSeconds(2);

    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase) { "localhost" };
    private readonly HashSet<IPAddress> _addresses = new();
    private readonly bool _everyAddress;
    private readonly object _gate = new();
    // The machine's addresses, read again when a request names one not among them: they change as
    // the machine joins networks, and are read at most every couple of seconds.
    private HashSet<IPAddress> _machine = new();
    private long _machineRead = -1;

    public HostNames(IEnumerable<string> urls)
    {
        foreach (string url in urls)
        {
            string host = HostOf(url);
            if (host is "+" or "*" or "0.0.0.0" or "[::]") _everyAddress = true;
            else if (Address(host) is { } ip) _addresses.Add(ip);
            else if (host.Length > 0 && _names.Add(host.TrimEnd('.')) && !host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) _everyAddress = true;
        }
    }

    /// <summary>True when a request with this Host is for this game.</summary>
    public bool Allows(HostString host)
    {
        if (!host.HasValue) return false;
        string name = host.Host;
        if (Address(name) is not { } ip) return _names.Contains(name.EndsWith('.') ? name[..^1] : name);
        if (IPAddress.IsLoopback(ip) || _addresses.Contains(ip)) return true;
        return _everyAddress && IsMachine(ip);
    }

    /// <summary>What the player is told when a request is refused; it repeats nothing the request said.</summary>
    public const string Refusal =
        "This game answers only to its own addresses: the ones it printed when it started, and localhost, 127.0.0.1 and [::1]. " +
        "This request named another, so it was refused.";

    private bool IsMachine(IPAddress ip)
    {
        HashSet<IPAddress> known;
        lock (_gate) known = _machine;
        if (known.Contains(ip)) return true;
        long now = Environment.TickCount64;
        lock (_gate)
        {
            if (_machineRead >= 0 && now - _machineRead < (long)Reread.TotalMilliseconds) return _machine.Contains(ip);
            _machineRead = now;
            _machine = new HashSet<IPAddress>(MachineAddresses().Select(Plain));
            return _machine.Contains(ip);
        }
    }

    /// <summary>The machine's own addresses, every interface's (the loopback ones too).</summary>
    public static IEnumerable<IPAddress> MachineAddresses()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return [];
        }
        var found = new List<IPAddress>();
        foreach (var nic in interfaces)
        {
            try
            {
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses) found.Add(unicast.Address);
            }
            catch (NetworkInformationException)
            {
                // An interface that went away while it was read.
            }
        }
        return found;
    }

    /// <summary>The host part of a listening address as Kestrel takes it ("http://[::1]:80/" gives "[::1]").</summary>
    private static string HostOf(string url)
    {
        int start = url.IndexOf("://", StringComparison.Ordinal);
        ReadOnlySpan<char> rest = url.AsSpan(start < 0 ? 0 : start + 3);
        int end = rest.StartsWith("[") ? rest.IndexOf(']') + 1 : rest.IndexOfAny(':', '/');
        return (end <= 0 ? rest : rest[..end]).ToString();
    }

    /// <summary>The address a host names, brackets and zone left out; null for a name.</summary>
    private static IPAddress? Address(string host)
    {
        ReadOnlySpan<char> inner = host.StartsWith('[') && host.EndsWith(']') ? host.AsSpan(1, host.Length - 2) : host;
        return IPAddress.TryParse(inner, out var ip) ? Plain(ip) : null;
    }

    private static IPAddress Plain(IPAddress ip)
    {
        if (ip.IsIPv4MappedToIPv6) return ip.MapToIPv4();
        if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 && ip.ScopeId != 0) return new IPAddress(ip.GetAddressBytes());
        return ip;
    }
}
