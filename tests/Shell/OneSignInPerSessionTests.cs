/*
 * Checks that an app whose link was replaced several times between two frames signs in once, on
 * the session that lasts. The scripted peer numbers its sessions, closes the first four and
 * records what the fifth hears. The test holds back frames until that session is up, then runs
 * them and counts sign-ins by session.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Protocol;
using Ludo.Tests.Net;

namespace Ludo.Tests.Shell;

/// <summary>The whole app on a real link to a scripted Engine.IO server that ends sessions while no frame runs.</summary>
[Collection(SessionCollection.Name)]
public class OneSignInPerSessionTests
{
    private const string Number = "9876543210";

    private static Task Say(WebSocket socket, string text, CancellationToken cancel) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cancel);

    [Fact]
    public async Task FiveReconnectionsBetweenTwoFrames_GiveOneSignIn_OnTheLastSession()
    {
        // What each session heard from the app, by session number.
        var heard = new ConcurrentDictionary<int, ConcurrentQueue<string>>();
        var sessions = 0;
        await using var peer = await WebSocketPeer.StartAsync(async (socket, cancel) =>
        {
            var n = Interlocked.Increment(ref sessions);
            var messages = heard.GetOrAdd(n, _ => new ConcurrentQueue<string>());
            // The Engine.IO open packet carries the session id that the test waits for below, and
            // "40" then opens the Socket.IO namespace.
            await Say(socket, $"0{{\"sid\":\"s{n}\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":20000}}", cancel);
            await Say(socket, "40", cancel);
            if (n < 5)
            {
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cancel);
                return;
            }
            await WebSocketPeer.ReadAllAsync(socket, messages.Enqueue, cancel);
        }, "/socket.io/");
        var h = new ShellHarness(
            stored: s =>
            {
                // With a stored sign-in the app signs in by itself, without any clicks.
                s.SetString(StoredKeys.Sign, "true");
                s.SetString(StoredKeys.Username, Number);
            },
            link: new SocketIOSettings { url = "127.0.0.1", port = peer.Port, reconnectTime = 50, reconnectTimeMax = 200, reconnectJitter = 0 });
        try
        {
            // The first frame starts the app and its link; then no frame runs while five sessions come and four go.
            h.Step();
            // No frame callback is passed here, so the sessions change while the app's loop stands
            // still.
            Wait.Until(() => Volatile.Read(ref sessions) >= 5 && h.App.Socket.SocketID == "s5", "the fifth session");
            Thread.Sleep(100);
            for (var i = 0; i < 10; i++)
                h.Step();
            // This wait does run frames, since the sign-in needs them to go out.
            Wait.Until(() => heard.TryGetValue(5, out var q) && q.Any(IsSignIn), "a sign-in on the fifth session",
                TimeSpan.FromSeconds(10), frame: () => h.Step());
            // More frames and a pause give a second sign-in time to arrive before the count is
            // taken.
            for (var i = 0; i < 10; i++)
                h.Step();
            Thread.Sleep(100);

            Assert.Single(heard[5], IsSignIn);
            Assert.All(heard.Where(p => p.Key < 5), p => Assert.DoesNotContain(p.Value, IsSignIn));
            Assert.Contains(Number, heard[5].Single(IsSignIn), StringComparison.Ordinal);
        }
        finally
        {
            // Ends the loop even when an assertion has failed.
            h.Host.Loop.Quit();
        }
    }

    /// <summary>
    /// "42" marks a Socket.IO event. The closing quote is part of the prefix, so an event whose
    /// name merely begins the same way does not match.
    /// </summary>
    private static bool IsSignIn(string frame) => frame.StartsWith("42[\"" + GameEvents.UserRegister + "\"", StringComparison.Ordinal);
}
