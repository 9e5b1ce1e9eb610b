using System.Collections.Concurrent;
using Ludo.Server.Storage;

namespace Ludo.Server.Sandbox;

/// <summary>
/// Numbers the KYC provider verified, per account, for the game server to take an identity edit only when the
/// provider vouched for that very number a short while ago; which account each verified number belongs to; and the
/// tokens that name an account to the provider. Only keyed one-way digests of numbers and digests of tokens are kept.
/// </summary>
public sealed class KycVerifications(ServerDatabase database, TimeProvider clock, TimeSpan fresh, Accounts.IdentityDigests digests)
{
    private readonly ConcurrentDictionary<(long Account, KycDocument Document), (string Digest, DateTimeOffset At)> verified = new();
    private readonly KycOwners owners = new(database, clock);

    /// <summary>How long a verification vouches for an edit.</summary>
    public TimeSpan Fresh => fresh;

    /// <summary>The tokens the game server gives signed-in links ("KycToken") and the provider reads the account from.</summary>
    public KycTokens Tokens { get; } = new(clock);

    /// <summary>Records a verification; false, and nothing recorded, when the number belongs to another account.</summary>
    public bool Record(long account, KycDocument document, string number)
    {
        var digest = Digest(number);
        if (!owners.Claim(account, document, digest))
            return false;
        verified[(account, document)] = (digest, clock.GetUtcNow());
        return true;
    }

    /// <summary>Whether the number was verified for an account other than <paramref name="account"/>.</summary>
    public bool BelongsToAnother(long account, KycDocument document, string number) =>
        owners.Owner(document, Digest(number)) is { } owner && owner != account;

    /// <summary>True once for a number verified for this account within <see cref="Fresh"/>; the verification is used up.</summary>
    public bool Take(long account, KycDocument document, string number)
    {
        if (!verified.TryGetValue((account, document), out var entry) || entry.Digest != Digest(number) || clock.GetUtcNow() - entry.At > fresh)
            return false;
        return verified.TryRemove(new KeyValuePair<(long, KycDocument), (string, DateTimeOffset)>((account, document), entry));
    }

    private string Digest(string number) => digests.Of(number);
}
