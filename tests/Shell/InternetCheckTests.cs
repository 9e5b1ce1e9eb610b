/*
 * Runs InternetCheck against real loopback sockets and against addresses it must turn down. The
 * positive case starts the local server, lets EmbeddedServer.Localise write its port into the
 * configuration, and asks the address found there.
 */
using System.Net;
using System.Net.Sockets;
using Ludo.Client.Shell;
using Ludo.Server;
using Ludo.Tests.Server;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Shell;

/// <summary>The network check over real sockets: the local stand-in server answers it, a closed port does not.</summary>
public class InternetCheckTests
{
    [Fact]
    public async Task LocalServer_AnswersTheCheck_AndAClosedPortIsUnreachable()
    {
        await using var server = await TestServers.StartAsync();
        using var check = new InternetCheck();
        var local = EmbeddedServer.Localise(new ConfigurationBuilder().Build(), server.Port);

        Assert.Equal($"http://127.0.0.1:{server.Port}{StandInServer.CheckPath}", local["Network:CheckAddress"]);
        Assert.True(await check.IsReachableAsync(local["Network:CheckAddressSecure"]!, CancellationToken.None));
        Assert.False(await check.IsReachableAsync($"http://127.0.0.1:{ClosedPort()}/", CancellationToken.None));
    }

    /// <summary>
    /// Empty text, a host without a scheme, and the ftp and file schemes are refused; the request
    /// then returns false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("www.example.in")]
    [InlineData("ftp://example.in/")]
    [InlineData("file:///etc/passwd")]
    public async Task NotAnHttpAddress_IsUnusable_AndNeverAsked(string address)
    {
        Assert.False(InternetCheck.IsUsable(address));
        using var check = new InternetCheck();
        Assert.False(await check.IsReachableAsync(address, CancellationToken.None));
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is disposed on return, so nothing of
    /// this test listens there when the check asks.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
