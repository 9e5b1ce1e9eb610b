namespace Ludo.Protocol;

/// <summary>The "status" texts of the server's "VerifyOTP" answer.</summary>
public static class CodeCheckStatus
{
    /// <summary>The code matched; this link may now finish the sign-up or device change.</summary>
    public const string Ok = "ok";

    public const string Wrong = "wrong";

    /// <summary>No live code for the number: it timed out, was used, or none was texted.</summary>
    public const string Expired = "expired";

    /// <summary>Too many wrong tries voided the code; a new one must be asked for.</summary>
    public const string Locked = "locked";
}
