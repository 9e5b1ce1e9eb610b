namespace Ludo.Tests.Server.Match.Wire;

/// <summary>A signed-up player: the phone number (account key), the account, the current link and the seat "YOU" named.</summary>
internal sealed class Player(string number, long accountId, ScriptedClient client)
{
    public string Number { get; } = number;

    public long AccountId { get; } = accountId;

    public ScriptedClient Client { get; set; } = client;

    public int Seat { get; set; } = -1;
}
