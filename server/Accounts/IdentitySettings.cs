namespace Ludo.Server.Accounts;

/// <summary>How verified identity numbers are kept, from the "Server:Identity" settings section.</summary>
public sealed record IdentitySettings
{
    /// <summary>
    /// The key of the digests that stand for verified Aadhaar and PAN numbers, as hex (32 bytes or more). A plain hash
    /// of a 12-digit number is undone by trying them all; a keyed one is not without the key. Empty: a random key kept
    /// in the data folder, made on first start. Servers that share a database must share the key. A secret: never logged.
    /// </summary>
    public string DigestKey { get; init; } = "";

    /// <summary>What is wrong with the key's form, or null.</summary>
    public string? Problem() =>
        DigestKey.Length == 0 || (DigestKey.Length >= 64 && DigestKey.Length % 2 == 0 && DigestKey.All(char.IsAsciiHexDigit))
            ? null
            : "Server:Identity:DigestKey must be at least 64 hex digits (32 bytes), or empty for a key kept in the data folder";

    public override string ToString() => $"IdentitySettings {{ DigestKey = {(DigestKey.Length > 0 ? "(set)" : "(data folder)")} }}";
}
