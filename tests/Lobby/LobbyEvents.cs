/*
 * Builds the JSON text of the table, countdown and end-of-list events that the lobby tests feed
 * in; Starting is Table for slot 0 with the countdown keys laid over it.
 */
using System.Text.Json.Nodes;

namespace Ludo.Tests.Lobby;

/// <summary>"GetDocuments" payloads as the server writes them, with the keys a case changes.</summary>
internal static class LobbyEvents
{
    public static string Table(int slot, Action<JsonObject>? change = null)
    {
        var table = new JsonObject
        {
            ["status"] = "yes",
            ["tCount"] = slot,
            ["running"] = "running",
            ["lobbytype"] = "1v1 Battle",
            ["tournamentID"] = $"table-{slot}",
            ["entry"] = 10,
            ["pricePool"] = 17,
            ["name"] = "1v1 Battle",
            ["cMinutes"] = "02:30",
            ["cMinutes2"] = 150,
            ["chJoined"] = "no",
            ["chJoined2"] = "no",
            ["bot"] = "No",
            ["totalPlayers"] = "3",
            ["realTotalPlayers"] = "1",
            ["firstprize"] = "17",
            ["secondprize"] = "0",
            ["thirdprize"] = "0",
            ["players"] = 2,
        };
        // Runs after the defaults are set, so a case can overwrite or remove any of them.
        change?.Invoke(table);
        return table.ToJsonString();
    }

    /// <summary>
    /// The case's change comes after the countdown keys and so wins over them. Starting(5) gives
    /// cMinutes2 as 5, while cMinutes stays "02:30".
    /// </summary>
    public static string Starting(int secondsLeft, Action<JsonObject>? change = null) => Table(0, t =>
    {
        t["running"] = "starting";
        t["cMinutes2"] = secondsLeft;
        t["chJoined"] = "yes";
        change?.Invoke(t);
    });

    /// <summary>
    /// Holds no table keys, and the count goes out unchecked, negative values included.
    /// </summary>
    public static string Complete(int count) => new JsonObject { ["status"] = "complete", ["tCount"] = count }.ToJsonString();
}
