using System.Security.Cryptography;
using System.Text;
using Ludo.Protocol;

namespace Ludo.Server.Accounts;

/// <summary>
/// The sign-in codes the server has texted, one live code per number. Only a keyed hash of each code is kept,
/// so a memory dump or a stray log of this state gives no code away; the key lives and dies with the process.
/// </summary>
public sealed class SignInCodes(TimeProvider clock, SignInSettings settings)
{
    private const int Lowest = 1010;
    private const int Highest = 9998;

    private readonly Lock gate = new();
    private readonly Dictionary<string, Pending> pending = new(StringComparer.Ordinal);
    private readonly byte[] key = RandomNumberGenerator.GetBytes(32);

    /// <summary>Draws a fresh code for <paramref name="number"/>, replacing any earlier one; the caller texts it.</summary>
    public string Issue(string number)
    {
        var code = RandomNumberGenerator.GetInt32(Lowest, Highest + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var now = clock.GetUtcNow();
        lock (gate)
        {
            if (pending.Count > 10_000)
                Sweep(now);
            pending[number] = new Pending(Hash(number, code), now + settings.CodeLifetime);
        }
        return code;
    }

    /// <summary>Checks a typed code; one of the <see cref="CodeCheckStatus"/> texts. A matching code is used up.</summary>
    public string Check(string number, string typed)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            if (!pending.TryGetValue(number, out var p) || now >= p.Expires)
            {
                pending.Remove(number);
                return CodeCheckStatus.Expired;
            }
            if (p.WrongTries >= settings.WrongCodesAllowed)
                return CodeCheckStatus.Locked;
            if (CryptographicOperations.FixedTimeEquals(p.Hash, Hash(number, typed)))
            {
                pending.Remove(number);
                return CodeCheckStatus.Ok;
            }
            pending[number] = p with { WrongTries = p.WrongTries + 1 };
            return p.WrongTries + 1 >= settings.WrongCodesAllowed ? CodeCheckStatus.Locked : CodeCheckStatus.Wrong;
        }
    }

    private byte[] Hash(string number, string code) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(number + ":" + code));

    // Keeps memory bounded when many numbers ask for codes they never use.
    private void Sweep(DateTimeOffset now)
    {
        foreach (var stale in pending.Where(p => now >= p.Value.Expires).Select(p => p.Key).ToList())
            pending.Remove(stale);
    }

    private sealed record Pending(byte[] Hash, DateTimeOffset Expires, int WrongTries = 0);
}
