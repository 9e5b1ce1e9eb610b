using System.Collections.Concurrent;

namespace Ludo.Server.Sandbox;

/// <summary>
/// Numbers the KYC provider verified, per account, for the game server to take an identity edit only when the
/// provider vouched for that very number a short while ago. Only a one-way digest of the number is kept.
/// </summary>
public sealed class KycVerifications(TimeProvider clock, TimeSpan fresh)
{
    private readonly ConcurrentDictionary<(long Account, KycDocument Document), (string Digest, DateTimeOffset At)> verified = new();

    /// <summary>How long a verification vouches for an edit.</summary>
    public TimeSpan Fresh => fresh;

    public void Record(long account, KycDocument document, string number) =>
        verified[(account, document)] = (Digest(number), clock.GetUtcNow());

    /// <summary>True once for a number verified for this account within <see cref="Fresh"/>; the verification is used up.</summary>
    public bool Take(long account, KycDocument document, string number)
    {
        if (!verified.TryGetValue((account, document), out var entry) || entry.Digest != Digest(number) || clock.GetUtcNow() - entry.At > fresh)
            return false;
        return verified.TryRemove(new KeyValuePair<(long, KycDocument), (string, DateTimeOffset)>((account, document), entry));
    }

    private static string Digest(string number) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(number.Trim().ToUpperInvariant())));
}
