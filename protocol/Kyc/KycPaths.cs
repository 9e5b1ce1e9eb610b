namespace Ludo.Protocol.Kyc;

/// <summary>Where the KYC provider answers, under its base address, and how its hashes are made.</summary>
public static class KycPaths
{
    public const string EnterAadhaar = "/okyc-new/api/v1.0/enterAadhaar";

    public const string EnterOtp = "/okyc-new/api/v1.0/enterOtp";

    public const string VerifyUserIdDoc = "/service/api/1.0/verifyUserIdDoc";

    /// <summary>
    /// The game server's short-lived token ("KycToken") naming the account the verification is for: the provider texts
    /// the one-time password to its phone and records the verification for it. A provider of its own ignores it.
    /// </summary>
    public const string TokenHeader = "X-Kyc-Token";

    public const string Success = "000";

    /// <summary>SHA-256 of the UTF-8 text as 64 lower-case hex digits.</summary>
    public static string Hash(string text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    public static string AadhaarHash(string clientCode, string apiKey, string salt) => Hash($"{clientCode}|{apiKey}|{salt}");

    public static string PanHash(string clientCode, string panRequestId, string apiKey, string salt) => Hash($"{clientCode}|{panRequestId}|{apiKey}|{salt}");
}
