using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Protocol.Dice;

/// <summary>
/// The die of a match drawn from a committed seed, the roulette's convention: roll r (from 0, every roll of the match
/// in the order thrown) is HMAC-SHA256(seed, the client seeds joined by ":" + ":" + r). The first digest byte below
/// 252 gives 1 + (b mod 6), so every face is equally likely; a digest without one is hashed again with the same key.
/// The server commits to the seed's hash before the first roll and reveals the seed at the end.
/// </summary>
public static class DiceDraw
{
    public const int Faces = 6;

    /// <summary>Hex characters of a client seed.</summary>
    public const int ClientSeedLength = 16;

    /// <summary>Hex characters of a revealed seed (32 bytes).</summary>
    public const int SeedLength = 64;

    // The largest multiple of 6 that a byte can hold: bytes at or above it are skipped, so no face is favoured.
    private const int Limit = 256 - 256 % Faces;

    /// <summary>The value of roll <paramref name="roll"/>.</summary>
    public static int Roll(ReadOnlySpan<byte> seed, IReadOnlyList<string> clientSeeds, int roll)
    {
        Span<byte> digest = stackalloc byte[32];
        HMACSHA256.HashData(seed, Encoding.UTF8.GetBytes(Message(clientSeeds, roll)), digest);
        // 32 bytes all at 252 or above come once in 10^45 rolls; each new digest is another fair try.
        while (true)
        {
            foreach (var b in digest)
            {
                if (b < Limit)
                    return 1 + b % Faces;
            }
            HMACSHA256.HashData(seed, digest, digest);
        }
    }

    /// <summary>The text HMAC'd for a roll: "a:b:r", a seat without a seed counting as "".</summary>
    public static string Message(IReadOnlyList<string> clientSeeds, int roll) =>
        string.Join(":", clientSeeds) + ":" + roll.ToString(CultureInfo.InvariantCulture);

    /// <summary>Lower-case hex SHA-256 of a seed: what the server commits to.</summary>
    public static string HashOf(ReadOnlySpan<byte> seed) => Convert.ToHexStringLower(SHA256.HashData(seed));

    /// <summary>Whether a text is exactly <paramref name="length"/> hex digits.</summary>
    public static bool IsHex(string? text, int length) => text is not null && text.Length == length && text.All(char.IsAsciiHexDigit);
}
