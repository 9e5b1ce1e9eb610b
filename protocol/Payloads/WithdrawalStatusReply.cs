namespace Ludo.Protocol.Payloads;

/// <summary>
/// "WithdrawalStatus": one withdrawal's timeline. <c>asked</c> when it was asked for, <c>amount</c> whole paise,
/// <c>destination</c> where it pays as the history shows it (a Paytm number with its last four digits only),
/// <c>state</c> where it stands now, <c>until</c> when a cool-down lets it go ("" when none holds it, or only
/// support's review does), <c>steps</c> every status it took. <c>status</c> "no" (and nothing else) for an id not the player's.
/// </summary>
public sealed record WithdrawalStatusReply(
    string status,
    string id = "",
    string asked = "",
    long amount = 0,
    string destination = "",
    string state = "",
    string until = "",
    IReadOnlyList<WithdrawalStepRecord>? steps = null);
