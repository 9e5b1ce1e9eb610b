using System.Text.Json;
using Ludo.Client.Match;
using Ludo.Client.Shell;
using Ludo.Platform.Logging;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Match;

/// <summary>Scripted server events for the match screen on the headless host, one frame per event unless batched.</summary>
internal static class MatchScript
{
    public const string Email = "9876543210";

    /// <summary>Queues an event; it is handled on the next frame.</summary>
    public static void Queue(this ShellHarness h, string name, object payload) => h.Socket.Raise(name, JsonSerializer.Serialize(payload));

    public static void Send(this ShellHarness h, string name, object payload)
    {
        h.Queue(name, payload);
        h.Step();
    }

    /// <summary>A connected client seated at <paramref name="you"/> of a <paramref name="players"/>-seat match, tokens on their start cells, seat 0 to play.</summary>
    public static ShellHarness Seated(int you = 0, int players = 4, IReadOnlyDictionary<string, string?>? configuration = null)
    {
        var h = new ShellHarness(configuration: configuration).Connected();
        h.Session.email = Email;
        // Signed in: the login screen is gone.
        h.Ui.Login.loginScreen.SetActive(false);
        h.Send(GameEvents.You, new { email = Email, seat = you, player_count = players });
        for (var s = 0; s < players; s++)
            h.Send(GameEvents.PlayerJoin, new { seat = s, avatarStr = "", bot = s == you ? 0 : 1, botAvatarValue = s % 4, name = "P" + s });
        h.Send(GameEvents.DiceInit, new { });
        for (var s = 0; s < 4; s++)
            h.Send(GameEvents.DiceArranged, new { seat = s, score = "0", value1 = 0, value2 = 0, value3 = 0, value4 = 0 });
        h.Send(GameEvents.StartPlay, new { currPlay = 0 });
        return h;
    }

    public static void ClickOut(this ShellHarness h, int seat, int die, params int[] values) =>
        h.Send(GameEvents.ClickOut, new { currPlay = seat, diceRValue = die, value1 = values[0], value2 = values[1], value3 = values[2], value4 = values[3], cEnableChe = "no", skip = 3 });

    public static void Tap(this ShellHarness h, string name)
    {
        h.Context.Scene.Click(h.Context.Scene.Find(name)!);
        h.Step();
    }

    public static int Warnings(this ShellHarness h) => h.Log.Entries.Count(e => e.Level >= LogLevel.Warning);

    public static IEnumerable<TestObject> Selects(this ShellHarness h) => h.Socket.SentRecords(GameEvents.SelectDice);
}
