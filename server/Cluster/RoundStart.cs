using Ludo.Server.Match;

namespace Ludo.Server.Cluster;

/// <summary>A round of a table grain on its way to its match: who sat at it, what each node brought, and the answer they all wait for.</summary>
internal sealed class RoundStart(IReadOnlyCollection<long> seated)
{
    public IReadOnlyCollection<long> Seated { get; } = seated;

    public List<MatchStart> Brought { get; } = [];

    /// <summary>The round's one match, every node's players in it; null when it has too few.</summary>
    public TaskCompletionSource<MatchStart?> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Every seated player's node has called in; never for a round whose seats the grain does not know.</summary>
    public bool Complete => Seated.Count > 0 && Seated.All(id => Brought.Any(b => b.Players.Any(p => p.AccountId == id)));
}
