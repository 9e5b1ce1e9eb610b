using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Protocol.Roulette;

/// <summary>
/// One spin drawn from HMAC-SHA256(server seed, clientSeed + ":" + spin): the ring draw R (uniform over 0..129)
/// and the multiplier fraction v (uniform over [0, 1)). The server commits to its seed's hash before the first spin
/// and reveals the seed at the end, so the player can redo every draw.
/// </summary>
public readonly record struct SpinDraw(int Ring, double Fraction)
{
    // Largest multiple of 130 that fits in 32 bits: words at or above it are skipped so that R stays exactly uniform.
    private const ulong RingLimit = (1UL << 32) / RouletteWheel.RingDraws * RouletteWheel.RingDraws;

    public int Number => RouletteWheel.NumberOf(Ring);

    public int Multiplier => RouletteWheel.MultiplierOf(Fraction);

    public static SpinDraw From(ReadOnlySpan<byte> serverSeed, string clientSeed, int spin)
    {
        Span<byte> digest = stackalloc byte[32];
        HMACSHA256.HashData(serverSeed, Encoding.UTF8.GetBytes($"{clientSeed}:{spin.ToString(System.Globalization.CultureInfo.InvariantCulture)}"), digest);
        return FromDigest(digest);
    }

    /// <summary>R from the first of bytes 0..15's four words below the limit; v from the top 53 bits of bytes 16..23.</summary>
    public static SpinDraw FromDigest(ReadOnlySpan<byte> digest)
    {
        var ring = -1;
        for (var w = 0; w < 4 && ring < 0; w++)
        {
            var word = BinaryPrimitives.ReadUInt32BigEndian(digest[(w * 4)..]);
            if (word < RingLimit)
                ring = (int)(word % RouletteWheel.RingDraws);
        }
        // Four words all at the top 26 values of 2^32 happen about once in 10^33 spins; the first then decides.
        if (ring < 0)
            ring = (int)(BinaryPrimitives.ReadUInt32BigEndian(digest) % RouletteWheel.RingDraws);
        var fraction = (BinaryPrimitives.ReadUInt64BigEndian(digest[16..]) >> 11) * (1.0 / (1UL << 53));
        return new SpinDraw(ring, fraction);
    }

    /// <summary>Lower-case hex SHA-256 of a seed: what the server commits to.</summary>
    public static string HashOf(ReadOnlySpan<byte> serverSeed) => Convert.ToHexStringLower(SHA256.HashData(serverSeed));

    /// <summary>Whether a text is exactly <paramref name="length"/> hex digits.</summary>
    public static bool IsHex(string? text, int length) => text is not null && text.Length == length && text.All(char.IsAsciiHexDigit);
}
