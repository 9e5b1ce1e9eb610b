using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Ludo.Server.Sandbox;

/// <summary>
/// The short-lived tokens the game server gives a signed-in link ("KycToken") and the KYC provider reads the account
/// from. Only a digest of each token is kept, one live token per account (a fresh one replaces it), so memory is
/// bounded by the accounts that asked lately.
/// </summary>
public sealed class KycTokens(TimeProvider clock)
{
    /// <summary>How long a token names its account.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    private readonly ConcurrentDictionary<string, (long Account, DateTimeOffset Expires)> byDigest = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, string> digestOf = new();
    private long sweptAt;

    /// <summary>A fresh token for <paramref name="account"/>: 32 random bytes as hex; the account's earlier token stops working.</summary>
    public string Issue(long account)
    {
        Sweep();
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var digest = Digest(token);
        byDigest[digest] = (account, clock.GetUtcNow() + Lifetime);
        if (digestOf.TryGetValue(account, out var old) && old != digest)
            byDigest.TryRemove(old, out _);
        digestOf[account] = digest;
        return token;
    }

    /// <summary>Ends the account's live token: a device change leaves the old device nothing to verify with.</summary>
    public void Revoke(long account)
    {
        if (digestOf.TryRemove(account, out var digest))
            byDigest.TryRemove(digest, out _);
    }

    /// <summary>The account a live token names; null for an absent, unknown, replaced or expired one.</summary>
    public long? AccountOf(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length != 64 || !byDigest.TryGetValue(Digest(token), out var entry) || clock.GetUtcNow() > entry.Expires)
            return null;
        return entry.Account;
    }

    // Expired tokens go once a minute, so accounts that asked once and left do not stay in memory.
    private void Sweep()
    {
        var now = clock.GetUtcNow();
        var last = Interlocked.Read(ref sweptAt);
        if (now.ToUnixTimeSeconds() - last < 60 || Interlocked.CompareExchange(ref sweptAt, now.ToUnixTimeSeconds(), last) != last)
            return;
        foreach (var (digest, entry) in byDigest)
            if (now > entry.Expires && byDigest.TryRemove(digest, out _))
                digestOf.TryRemove(new KeyValuePair<long, string>(entry.Account, digest));
    }

    private static string Digest(string token) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));
}
