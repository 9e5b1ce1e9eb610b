using Ludo.Server.Accounts;
using Ludo.Server.Amounts;
using Ludo.Server.Money;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Match;

/// <summary>The parts of the server a <see cref="MatchHost"/> works with, and nothing more.</summary>
/// <param name="Database">Where the match journal lives.</param>
/// <param name="Presence">The players' links, for every event a match sends.</param>
/// <param name="Accounts">Account keys for "YOU" and the played count for "Played".</param>
/// <param name="Wallet">Pays the prizes from a pot.</param>
/// <param name="Cashier">Gives entries back, with the players' history rows.</param>
/// <param name="Lobby">Hears of every end.</param>
/// <param name="RoomWait">How long the lobby keeps a friend room waiting.</param>
/// <param name="Resumable">A node of a cluster: running matches found at the start are played on from their journal, not refunded.</param>
public sealed record MatchHostParts(ServerDatabase Database, TimeProvider Clock, ILogger Log, Presence Presence, AccountStore Accounts,
    IWallet Wallet, Cashier Cashier, IMatchLobby Lobby, TimeSpan RoomWait, bool Resumable = false);
