using System.Net;
using Vandel.Web.Tests.Support;

namespace Vandel.Web.Tests;

/// <summary>
/// The host answers only to its own names: a request whose Host is another (a page under a name its
/// owner pointed at this machine, DNS rebinding) is refused the page, its files and the socket,
/// whatever else it gets right.
/// </summary>
public sealed class HostNameTests
{
    /// <summary>An address of this machine other than loopback, as a Host names it.</summary>
    private static readonly string? Machine = HostNames.MachineAddresses()
        .Where(ip => !IPAddress.IsLoopback(ip) && !ip.IsIPv6LinkLocal)
        .OrderBy(ip => ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 0 : 1)
        .Select(ip => ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? ip.ToString() : $"[{ip}]")
        .FirstOrDefault();

    // Where the host listens, the Host a request names (PORT its port, MACHINE an address of this machine), and whether it is let in.
    public static TheoryData<string, string, bool> Hosts => new()
    {
        { "http://127.0.0.1:0", "127.0.0.1:PORT", true },
        { "http://127.0.0.1:0", "localhost:PORT", true },
        { "http://127.0.0.1:0", "LocalHost", true },
        { "http://127.0.0.1:0", "[::1]:PORT", true },
        { "http://127.0.0.1:0", "evil.example:PORT", false },
        { "http://127.0.0.1:0", "evil.example", false },
        { "http://127.0.0.1:0", "localhost.evil.example:PORT", false },
        { "http://127.0.0.1:0", "127.0.0.1.evil.example:PORT", false },
        { "http://127.0.0.1:0", "MACHINE:PORT", false },
        { "http://0.0.0.0:0", "MACHINE:PORT", true },
        { "http://0.0.0.0:0", "localhost:PORT", true },
        { "http://0.0.0.0:0", "203.0.113.9:PORT", false },
        { "http://0.0.0.0:0", "evil.example:PORT", false },
        { "http://vandel.test:0", "vandel.test:PORT", true },
        { "http://vandel.test:0", "MACHINE:PORT", true },
        { "http://vandel.test:0", "evil.example:PORT", false },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public async Task Only_the_host_s_own_names_get_the_page_its_files_and_the_socket(string listen, string host, bool letIn)
    {
        Assert.True(Machine is not null || !host.Contains("MACHINE", StringComparison.Ordinal), "This machine has no address but loopback to name.");
        await using var server = await TestServer.Start(new ProbeScene().Build, urls: listen);
        int port = new Uri(server.Origin).Port;
        string named = host.Replace("PORT", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("MACHINE", Machine, StringComparison.Ordinal);

        foreach (string path in new[] { "/", "/app.js" })
        {
            var (status, body) = await RawSocket.Ask(port, path, named, origin: null, upgrade: false);
            Assert.True(status == (letIn ? 200 : 403), $"{path} with Host {named}: {status}");
            if (!letIn) Assert.Contains("answers only to its own addresses", body);
        }
        // The token right and the Origin the page's own under that name: only the name decides.
        var (socket, _) = await RawSocket.Ask(port, $"/ws?t={server.Token}", named, $"http://{named}", upgrade: true);
        Assert.True(socket == (letIn ? 101 : 403), $"The socket with Host {named}: {socket}");
    }
}
