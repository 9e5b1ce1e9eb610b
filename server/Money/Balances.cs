namespace Ludo.Server.Money;

/// <summary>A player's two balances in whole paise.</summary>
public readonly record struct Balances(long DepositPaise, long WinningsPaise);
