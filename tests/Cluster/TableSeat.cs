using System.Globalization;
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Tests.Server;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Cluster;

/// <summary>
/// A player of a cluster's table match over a real link, playing as a phone does: asks for the room once the table
/// starts, announces itself, rolls when its turn comes and moves a token it may move. The link can be swapped for a
/// new one (the phone back through another node); events are read from where the current link stands.
/// </summary>
internal sealed class TableSeat(ScriptedClient client, string number, string device) : IAsyncDisposable
{
    private int read;

    public ScriptedClient Client { get; private set; } = client;

    public string Number { get; } = number;

    public string Device { get; } = device;

    /// <summary>The seat "YOU" named, or −1.</summary>
    public int Seat { get; private set; } = -1;

    /// <summary>This player's own moves the server answered, on every link so far.</summary>
    public int Moves { get; private set; }

    public bool Over { get; private set; }

    /// <summary>Takes a seat at the table's current round (its fee paid).</summary>
    public async Task JoinAsync(string table)
    {
        await Client.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = table);
        while (Text(await Client.NextAsync(GameEvents.GetDocuments), "status") != "complete")
        {
        }
    }

    /// <summary>Reads what came since the last call and answers it; true once the match is over.</summary>
    public async Task<bool> StepAsync()
    {
        var events = Client.Received;
        for (; read < events.Count; read++)
        {
            var (name, data) = events[read];
            switch (name)
            {
                case GameEvents.ServerStarted:
                    await Client.EmitAsync(GameEvents.Rooms, new TestObject());
                    break;
                case GameEvents.RoomConnected:
                    await Client.EmitAsync(GameEvents.PlayerJoin, new TestObject());
                    break;
                case GameEvents.You:
                    Seat = data.GetProperty("seat").GetInt32();
                    break;
                case GameEvents.StartPlay or GameEvents.ReButtonEnable when Seat >= 0 && data.GetProperty("currPlay").GetInt32() == Seat:
                    await Client.EmitAsync(GameEvents.Click, new TestObject());
                    break;
                case GameEvents.ClickOut when Seat >= 0 && data.GetProperty("currPlay").GetInt32() == Seat && Text(data, "cEnableChe") == "no":
                    // The server takes the first token it may move; the others find no roll waiting.
                    for (var token = 1; token <= 4; token++)
                        await Client.EmitAsync(GameEvents.SelectDice, r => r.select_dice = token.ToString(CultureInfo.InvariantCulture));
                    break;
                case GameEvents.MoveDice when Seat >= 0 && data.GetProperty("currPlay").GetInt32() == Seat:
                    Moves++;
                    break;
                case GameEvents.GameOver:
                    Over = true;
                    break;
            }
        }
        return Over;
    }

    /// <summary>Ready for another match: its seat and moves forgotten.</summary>
    public void Restart()
    {
        Seat = -1;
        Moves = 0;
        Over = false;
        read = Client.Received.Count;
    }

    /// <summary>The link goes (its node died); the phone signs in again on <paramref name="port"/> and asks for its match.</summary>
    public async Task ReconnectAsync(int port)
    {
        await Client.DisposeAsync();
        Client = await ClusterPlayers.SignInAsync(port, Number, Device);
        read = 0;
        await Client.EmitAsync(GameEvents.JoinSocket, new TestObject());
    }

    /// <summary>The board the latest full picture on this link showed: each seat's token steps and score, as "DiceArranged" sent them.</summary>
    public IReadOnlyList<string> Board() =>
        [.. Client.All(GameEvents.DiceArranged).TakeLast(Seats())
            .Select(e => $"{e.GetProperty("seat").GetInt32()}:{Text(e, "score")}:{string.Join(",", Enumerable.Range(1, 4).Select(i => e.GetProperty($"value{i}").GetInt32()))}")
            .Order(StringComparer.Ordinal)];

    private int Seats() => Client.All(GameEvents.You).LastOrDefault() is { ValueKind: JsonValueKind.Object } you ? you.GetProperty("player_count").GetInt32() : 2;

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}
