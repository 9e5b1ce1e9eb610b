namespace Ludo.Client.Wallet;

/// <summary>One line of a receipt or a timeline: words on the left, a figure on the right, and how it is shown.</summary>
public sealed record ReceiptLine(string Label, string Figure, ReceiptLineKind Kind = ReceiptLineKind.Plain);
