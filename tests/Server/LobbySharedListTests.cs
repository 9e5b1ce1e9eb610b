using System.Text;
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Server.Lobby;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Server;

/// <summary>The list a player with no seat receives is built once and shared; it must stay, byte for byte, what each poll used to build.</summary>
public sealed class LobbySharedListTests
{
    private const string Seated = "9876543210";
    private const string Payer = "9123456789";

    [Fact]
    public async Task SharedList_IsByteForByteThePerPollList_ThroughSeatsCountdownAndRoundStart()
    {
        await using var h = await StartAsync();
        await using var watcher = await EioClient.ConnectOpenAsync(h.Port);
        await AssertSameAsync(h, watcher, "fresh lobby");
        // A second poll in the same state takes the shared bytes again.
        await AssertSameAsync(h, watcher, "same state, second poll");

        var (seated, _) = await h.SignUpAsync(Seated, "device-a");
        await using (seated)
        {
            await seated.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "free-1v1");
            await seated.NextAsync(GameEvents.GetDocuments);
            await AssertSameAsync(h, watcher, "a free seat taken");

            // Within the second nothing changes; the next second counts down.
            h.Clock.Advance(TimeSpan.FromMilliseconds(600));
            await AssertSameAsync(h, watcher, "same second");
            h.Clock.Advance(TimeSpan.FromMilliseconds(400));
            await AssertSameAsync(h, watcher, "next second");

            var (payer, _) = await h.SignUpWithMoneyAsync(Payer, "device-b", 10_000);
            await using (payer)
            {
                await payer.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "1v1-5");
                await payer.NextAsync(GameEvents.GetDocuments);
                await AssertSameAsync(h, watcher, "a paid seat taken");
                await payer.EmitAsync(GameEvents.RemoveUser, new TestObject());
                await payer.SyncAsync();
                await AssertSameAsync(h, watcher, "the paid seat given up");
            }

            // Past the free table's start: its round goes to the match host and the next one opens empty.
            h.Clock.Advance(TimeSpan.FromSeconds(49));
            await AssertSameAsync(h, watcher, "round started");
            Assert.Contains("\"realTotalPlayers\":\"0\"", (await PollAsync(watcher))[0]);
        }
    }

    private static async Task AssertSameAsync(GameHarness h, EioClient watcher, string state)
    {
        var got = await PollAsync(watcher);
        var expected = PerPollFrames(h);
        Assert.True(expected.Count == got.Count, $"{state}: {got.Count} frames, expected {expected.Count}");
        for (var i = 0; i < expected.Count; i++)
            Assert.True(Encoding.UTF8.GetBytes(expected[i]).AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(got[i])), $"{state}, frame {i}:\n{got[i]}\nexpected\n{expected[i]}");
    }

    // The list the way every poll built it before it was shared: the rows read for a viewer without a seat, each
    // serialised and framed as its own event, then the closing event.
    private static List<string> PerPollFrames(GameHarness h)
    {
        var frames = h.Services.Lobby.Rows(null).Select(r => $"42[\"GetDocuments\",{JsonSerializer.Serialize(r, PayloadJson.Options)}]").ToList();
        frames.Add($"42[\"GetDocuments\",{{\"status\":\"complete\",\"tCount\":{TableSchedule.Default.Count}}}]");
        return frames;
    }

    private static async Task<List<string>> PollAsync(EioClient watcher)
    {
        await watcher.SendAsync($"42[\"GetDocuments\",{new TestObject().ToJson()}]");
        var frames = new List<string>();
        for (var i = 0; i < 100; i++)
        {
            var frame = await watcher.ReceiveAsync();
            Assert.NotNull(frame);
            if (!frame.StartsWith("42[\"GetDocuments\"", StringComparison.Ordinal))
                continue;
            frames.Add(frame);
            if (frame.Contains("\"status\":\"complete\"", StringComparison.Ordinal))
                return frames;
        }
        throw new Xunit.Sdk.XunitException("no complete list within 100 frames");
    }
}
