using Ludo.Server.Match;

namespace Ludo.Server.Lobby;

/// <summary>One schedule table and its current round. Guarded by the lobby's lock.</summary>
internal sealed class TableState(TableSetting setting, int slot)
{
    public TableSetting Setting { get; } = setting;

    public int Slot { get; } = slot;

    public DateTimeOffset RoundStart { get; private set; }

    /// <summary>Pot, settlement and refund key of the current round; unique across restarts as it names the start time.</summary>
    public string RoundKey => $"table:{Setting.Id}:{RoundStart.ToUnixTimeSeconds()}";

    public List<SeatedPlayer> Players { get; } = [];

    /// <summary>Seats held for players whose fee is being taken.</summary>
    public int Joining { get; set; }

    public bool HasRoom => Players.Count + Joining < Setting.Seats;

    /// <summary>Moves to the first start on the table's interval strictly after <paramref name="now"/>.</summary>
    public void ScheduleAfter(DateTimeOffset now)
    {
        var interval = Setting.IntervalSeconds;
        var next = (now.ToUnixTimeSeconds() / interval + 1) * interval;
        RoundStart = DateTimeOffset.FromUnixTimeSeconds(next);
    }
}
