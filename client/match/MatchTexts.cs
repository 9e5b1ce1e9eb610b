using System.Globalization;

namespace Ludo.Client.Match;

/// <summary>The match screen's own words: the match clock, the missed-turn warning, why a match ended and the share text.</summary>
public static class MatchTexts
{
    /// <summary>The app's name in what a player shares.</summary>
    public const string AppName = "Zenvaro";

    /// <summary>The match clock for whole seconds left, "Time left 9:05"; empty when the server sent no figure.</summary>
    public static string Clock(string secondsText) => Seconds(secondsText) is { } seconds ? Clock(seconds) : "";

    /// <summary>The match clock for <paramref name="seconds"/> left (0 or more).</summary>
    public static string Clock(int seconds) =>
        "Time left " + Dec(seconds / 60) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The server's whole seconds left; null for no figure or one that is not a count of seconds.</summary>
    public static int? Seconds(string secondsText) =>
        int.TryParse(secondsText, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) ? seconds : null;

    /// <summary>The note on a seat the server played for; a server that does not count misses gives only the misses left.</summary>
    public static string MissedTurns(int missed, int left) => missed > 0
        ? Dec(missed) + " of " + Dec(missed + Math.Max(0, left)) + " missed turns"
        : Dec(left) + "/3 skip available";

    /// <summary>Under the rows: why the match ended; empty from a server that does not say.</summary>
    public static string EndLine(string end) => end switch
    {
        "time" => "Time up: the match clock ran out",
        "home" => "A player brought all tokens home",
        "alone" => "Only one player was left in play",
        _ => "",
    };

    /// <summary>Under a player's name: why the seat ranked where it did, given the row's place (1 is first).</summary>
    public static string RowLine(string end, string removed, int place) => (removed, end, place) switch
    {
        ("missed", _, _) => "Removed for missed turns",
        ("left", _, _) => "Left the match",
        (_, "home", 1) => "All tokens home",
        (_, "alone", 1) => "Last player in play",
        (_, "time", _) => "Score at time up",
        (_, "home" or "alone", _) => "Ranked by score",
        _ => "",
    };

    /// <summary>
    /// The result as a player shares it: their own place and score when they played, else the winner's, then the app's
    /// name and, when the deployment has one, its link.
    /// </summary>
    public static string Share(string? ownPlace, string? ownScore, int players, string? winner, string? winnerScore, string appUrl)
    {
        var result = (ownPlace, winner) switch
        {
            ({ }, _) => "I finished " + ownPlace + " of " + Dec(players) + " with " + ownScore + " points in a Ludo match on " + AppName + ".",
            (null, { }) => winner + " won a Ludo match on " + AppName + " with " + winnerScore + " points.",
            _ => "Play Ludo on " + AppName + ".",
        };
        return appUrl == "" ? result : result + " Play with me: " + appUrl;
    }

    /// <summary>1st, 2nd, 3rd, 4th.</summary>
    public static string Ordinal(int place) => Dec(place) + (place switch
    {
        1 => "st",
        2 => "nd",
        3 => "rd",
        _ => "th",
    });

    private static string Dec(int value) => value.ToString(CultureInfo.InvariantCulture);
}
