using System.Collections.Concurrent;

namespace Ludo.Tests.Server.Money;

/// <summary>What the random workers saw go in and out, shared across their threads.</summary>
internal sealed class MoneyTally
{
    public long Deposited;
    public long Given;
    public long PaidOut;
    public long Unavailable;
    public long Done;

    /// <summary>Keys sent by several workers: how many calls moved money under each.</summary>
    public ConcurrentDictionary<string, int> SharedKeyMoves { get; } = new();

    /// <summary>Deposit keys with the moment their call returned done.</summary>
    public ConcurrentQueue<(string Key, long DoneAt)> CommittedDeposits { get; } = new();

    public ConcurrentQueue<string> Faults { get; } = new();
}
