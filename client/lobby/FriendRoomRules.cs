using System.Globalization;
using Ludo.Client.Shell;

namespace Ludo.Client.Lobby;

/// <summary>The figures of a friend room: the entry bound, the id range, the amount as typed and the one winner's prize pool.</summary>
public static class FriendRoomRules
{
    public const int MaxEntry = 500;
    public const int FirstRoomId = 10000;
    public const int LastRoomId = 49999;

    /// <summary>An empty field is a free room; anything else must be a whole number.</summary>
    public static bool TryReadAmount(string text, out int amount)
    {
        amount = 0;
        return text.Length == 0 || int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out amount);
    }

    /// <summary>What the winner takes, in paise: 85 % of the fees with two seats, 75 % with four, the plain hundredth otherwise.</summary>
    public static long PrizePool(int amount, int seats)
    {
        // A rupee is 100 paise, so a percentage of the fees in rupees is that many paise per rupee.
        var fees = (long)amount * seats;
        return seats switch
        {
            2 => fees * 85,
            4 => fees * 75,
            _ => fees,
        };
    }

    public static string PoolLine(int seats, long pool) =>
        string.Format(CultureInfo.InvariantCulture, "{0} Player 1 Winner: Price Pool ₹{1}", seats, MoneyFormat.Figure(pool));

    /// <summary>The room as its card describes it: the seats and what it costs to sit down.</summary>
    public static string DetailsLine(int seats, int amount) =>
        string.Format(CultureInfo.InvariantCulture, amount == 0 ? "{0} players · Free entry" : "{0} players · Entry ₹{1}", seats, amount);

    /// <summary>What the creator waits for: one friend for two seats, the rest of the seats otherwise.</summary>
    public static string WaitingLine(int seats) =>
        seats <= 2 ? "Waiting for your friend to join…" : string.Format(CultureInfo.InvariantCulture, "Waiting for {0} friends to join…", seats - 1);

    public static int DrawRoomId(Random random) => random.Next(FirstRoomId, LastRoomId + 1);
}
