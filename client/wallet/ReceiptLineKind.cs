namespace Ludo.Client.Wallet;

/// <summary>How a receipt line is shown: plain, a heading, muted detail, a sum that adds up, or one that does not.</summary>
public enum ReceiptLineKind
{
    Plain,
    Heading,
    Muted,
    Good,
    Bad,
}
