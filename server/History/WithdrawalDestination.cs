namespace Ludo.Server.History;

/// <summary>
/// Where one withdrawal is paid: the method and the full UPI id or Paytm number as they stood when it was asked for.
/// A later change of payout details never changes it, so a takeover cannot redirect a withdrawal already asked for.
/// </summary>
public sealed record WithdrawalDestination(string Method, string Address)
{
    public const string Upi = "UPI";
    public const string Paytm = "Paytm";

    /// <summary>What the player's history row shows: a UPI id whole (the player gave it and needs to recognise it), a Paytm number with its last four digits only.</summary>
    public string Shown => Method == Paytm
        ? $"{Paytm} {new string('X', Math.Max(0, Address.Length - 4))}{Address[Math.Max(0, Address.Length - 4)..]}"
        : $"{Method} {Address}";

    /// <summary>
    /// What a timeline or a notice shows, which may be read over the player's shoulder or stay in a list for months:
    /// a UPI id with two characters of its handle and its bank ("as***@okaxis"), a Paytm number with its last four digits.
    /// </summary>
    public string Masked => Method == Paytm ? Shown : $"{Method} {MaskedUpi(Address)}";

    private static string MaskedUpi(string id)
    {
        var at = id.IndexOf('@');
        var handle = at < 0 ? id : id[..at];
        var kept = handle.Length > 4 ? 2 : Math.Min(1, handle.Length);
        return handle[..kept] + "***" + (at < 0 ? "" : id[at..]);
    }

    /// <summary>What the payout step pays to.</summary>
    public override string ToString() => $"{Method} {Address}";
}
