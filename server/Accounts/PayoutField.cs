namespace Ludo.Server.Accounts;

/// <summary>A payout or identity detail a player may change; each maps to one fixed column.</summary>
public enum PayoutField
{
    AccountHolderName,
    AccountNumber,
    IfscCode,
    UpiId,
    Paytm,
    Pan,
    AadharMasked,
}
