/*
 * Pins which title the connection notice shows during an outage. One theory gives
 * LudoManager.ChecksGameServer an address and socket settings and reads its verdict. The other
 * takes a connected harness, cuts its scripted network and reads the title from the panel.
 */
using Ludo.Client.Net;
using Ludo.Client.Shell;

namespace Ludo.Tests.Shell;

/// <summary>What the connection notice blames: the network, or the game server where the check asks that server.</summary>
[Collection(SessionCollection.Name)]
public sealed class ConnectionNoticeTests
{
    /// <summary>
    /// Port 0 in the settings matches an address that names no port, over http and https alike, and
    /// localhost counts as 127.0.0.1. Text that is no address gives false.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:3000/check", "127.0.0.1", 3000, false, true)]
    [InlineData("http://localhost:3000/check", "127.0.0.1", 3000, false, true)]
    [InlineData("https://play.example.in/check", "play.example.in", 0, true, true)]
    [InlineData("http://play.example.in/check", "play.example.in", 0, false, true)]
    [InlineData("http://127.0.0.1:3001/check", "127.0.0.1", 3000, false, false)]
    [InlineData("https://www.example.com/", "play.example.in", 443, true, false)]
    [InlineData("not an address", "127.0.0.1", 3000, false, false)]
    public void ChecksGameServer_WhenTheCheckHasTheServersHostAndPort(string check, string host, int port, bool ssl, bool same) =>
        Assert.Equal(same, LudoManager.ChecksGameServer(check, new SocketIOSettings { url = host, port = port, sslEnabled = ssl }));

    [Theory]
    [InlineData("http://127.0.0.1:3000/check", "<b>Game server not reachable</b>")]
    [InlineData("http://check.example.in/", "<b>No internet connection</b>")]
    public void AnOutage_NamesWhatIsGone(string check, string title)
    {
        var network = new ScriptedNetwork();
        // Both keys hold the same address, so the title cannot depend on which one is asked.
        var h = new ShellHarness(configuration: new Dictionary<string, string?>
        {
            ["Network:CheckAddressSecure"] = check,
            ["Network:CheckAddress"] = check,
        });
        h.Manager.InternetChecker = new InternetCheck(network, TimeSpan.FromSeconds(5));
        h.Connected();

        // The network goes only after the link is up, so the panel comes from this outage.
        network.Up = false;
        h.StepSeconds(7.5);

        Assert.True(h.Ui.Connection.internetCheckPanel.ActiveSelf);
        Assert.Equal(title, h.Ui.Connection.internetCheckTitle.Content);
    }
}
