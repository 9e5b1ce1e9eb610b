namespace Ludo.Server.Money;

/// <summary>
/// What a money operation did. <see cref="Ok"/> false leaves every balance as it was; <see cref="Status"/>
/// then says why in words a player can read. A replay of an operation already done gets the first result
/// again with <see cref="Replayed"/> set and moves nothing.
/// </summary>
public sealed record MoneyResult(bool Ok, string Status, Balances Balances, bool Replayed = false);
