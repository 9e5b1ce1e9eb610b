using System.Text.Json;
using Ludo.Client;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Protocol;
using Ludo.Tests.Fakes;

namespace Ludo.Tests.Window;

/// <summary>The app in the real window on a scripted link: the test plays the server's part, event by event.</summary>
internal sealed class ScriptedWindowMatch : IDisposable
{
    private readonly string data;

    public ScriptedWindowMatch(string name)
    {
        data = Directory.CreateTempSubdirectory($"ludo-{name}-").FullName;
        Host = new RaylibHost(RaylibHostTests.Settings(data), Logs);
        App = ClientApp.Install(Host.CreateContext(ClientProgram.AppName), new Ludo.Client.Net.SocketIOSettings());
        App.Socket.socketIO = Link;
        Host.RunFrames(2);
    }

    public MemoryLogSink Logs { get; } = new();

    public RaylibHost Host { get; }

    public ClientApp App { get; }

    public FakeSocketIO Link { get; } = new();

    public void Send(string eventName, object payload) => Link.Raise(eventName, JsonSerializer.Serialize(payload));

    /// <summary>Seats the local player at <paramref name="you"/> of <paramref name="seats"/>, every seat with its tokens in the yard.</summary>
    public void Seat(string email, int you, int seats, Func<int, string> nameOf, Func<int, int> avatarOf)
    {
        App.Session.email = email;
        Send(GameEvents.You, new { email, seat = you, player_count = seats });
        for (var s = 0; s < seats; s++)
        {
            Send(GameEvents.PlayerJoin, new { seat = s, avatarStr = "", bot = s == you ? 0 : 1, botAvatarValue = avatarOf(s), name = nameOf(s) });
            Send(GameEvents.DiceArranged, new { seat = s, score = "0", value1 = 0, value2 = 0, value3 = 0, value4 = 0 });
        }
    }

    public void Dispose()
    {
        Host.Loop.Quit();
        Host.Dispose();
        Directory.Delete(data, recursive: true);
    }
}
