namespace Ludo.Client.Match;

/// <summary>The result panel's dice line: whether every roll checked out, and the words to show.</summary>
public sealed record DiceVerdict(bool Verified, string Text);
