namespace Ludo.Client.Lobby;

/// <summary>The lobby types the filter buttons choose, by the buttons' object names.</summary>
public static class LobbyFilter
{
    public const string All = "All";

    /// <summary>The filter a tap on the button named <paramref name="buttonName"/> sets; another name keeps <paramref name="current"/>.</summary>
    public static string FromButton(string buttonName, string current) => buttonName switch
    {
        "All" => All,
        "1v1" => "1v1 Battle",
        "1winner" => "1 Winners",
        "2winner" => "2 Winners",
        "3winner" => "3 Winners",
        _ => current,
    };

    /// <summary>Whether a table of <paramref name="lobbyType"/> shows under <paramref name="filter"/>; "All" shows every type.</summary>
    public static bool Shows(string filter, string lobbyType) => filter == All || filter == lobbyType;
}
