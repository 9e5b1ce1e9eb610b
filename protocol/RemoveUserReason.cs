namespace Ludo.Protocol;

/// <summary>
/// Why a "RemoveUser" was sent, in its `status`: empty for the player's own Leave, <see cref="Quit"/> when the app closes.
/// A quit takes the player off a waiting table or room (the fee back) but keeps a seat in a running match.
/// </summary>
public static class RemoveUserReason
{
    public const string Quit = "quit";
}
