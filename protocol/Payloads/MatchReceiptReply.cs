namespace Ludo.Protocol.Payloads;

/// <summary>
/// "MatchReceipt": one match's figures, amounts in whole paise. <c>fee</c> is one seat's entry, <c>fees</c> all the
/// pot took, split into <c>pool</c> (the prizes paid, which add up to it) and <c>commission</c>; <c>ledger</c> the ids
/// of the ledger operations that moved the money; <c>dice</c> "verified" or "not verifiable"; <c>started</c> and
/// <c>ended</c> ISO 8601 with offset. <c>status</c> "no" (and nothing else) for a match the player did not sit in.
/// </summary>
public sealed record MatchReceiptReply(
    string status,
    string room = "",
    string table = "",
    long fee = 0,
    long fees = 0,
    long pool = 0,
    long commission = 0,
    IReadOnlyList<ReceiptSeat>? seats = null,
    IReadOnlyList<long>? ledger = null,
    string dice = "",
    string started = "",
    string ended = "");
