namespace Ludo.Server.Match.Engine;

/// <summary>
/// The tokens now standing on <paramref name="Cell"/>, whose number changed and was or is more than one, in a fixed
/// order (seat, then token): a view spreads them by their place in the list. One token left means it stands alone again.
/// </summary>
public sealed record CellShared(BoardCell Cell, IReadOnlyList<TokenPlace> Tokens) : MatchEvent;
