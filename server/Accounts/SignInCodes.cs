using System.Security.Cryptography;
using System.Text;
using Ludo.Protocol;

namespace Ludo.Server.Accounts;

/// <summary>
/// The sign-in codes the server has texted, one live code per link and number: only the link that asked for a code can
/// try it, so a stranger can neither replace nor lock out someone else's code, and a code read over a shoulder is no use
/// on another phone. Only a keyed hash of each code is kept; the key lives and dies with the process.
/// </summary>
public sealed class SignInCodes(TimeProvider clock, SignInSettings settings)
{
    private const int Lowest = 1010;
    private const int Highest = 9998;
    private const int SweepFloor = 10_000;

    private readonly Lock gate = new();
    private readonly Dictionary<string, Pending> pending = new(StringComparer.Ordinal);
    private readonly byte[] key = RandomNumberGenerator.GetBytes(32);
    private int sweepAbove = SweepFloor;

    /// <summary>Draws a fresh code for <paramref name="number"/> asked for by <paramref name="link"/>, replacing its earlier one; the caller texts it.</summary>
    public string Issue(string link, string number)
    {
        var code = RandomNumberGenerator.GetInt32(Lowest, Highest + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var now = clock.GetUtcNow();
        lock (gate)
        {
            if (pending.Count > sweepAbove)
            {
                Sweep(now);
                sweepAbove = Math.Max(SweepFloor, 2 * pending.Count);
            }
            pending[Key(link, number)] = new Pending(Hash(number, code), now + settings.CodeLifetime);
        }
        return code;
    }

    /// <summary>Checks a code typed on <paramref name="link"/>; one of the <see cref="CodeCheckStatus"/> texts. A matching code is used up.</summary>
    public string Check(string link, string number, string typed) => Check(link, number, typed, out _);

    /// <summary>As <see cref="Check(string, string, string)"/>; <paramref name="wrongTry"/> tells whether the typed code was compared with a live one and missed.</summary>
    public string Check(string link, string number, string typed, out bool wrongTry)
    {
        wrongTry = false;
        var now = clock.GetUtcNow();
        var key = Key(link, number);
        lock (gate)
        {
            if (!pending.TryGetValue(key, out var p) || now >= p.Expires)
            {
                pending.Remove(key);
                return CodeCheckStatus.Expired;
            }
            if (p.WrongTries >= settings.WrongCodesAllowed)
                return CodeCheckStatus.Locked;
            if (CryptographicOperations.FixedTimeEquals(p.Hash, Hash(number, typed)))
            {
                pending.Remove(key);
                return CodeCheckStatus.Ok;
            }
            wrongTry = true;
            pending[key] = p with { WrongTries = p.WrongTries + 1 };
            return p.WrongTries + 1 >= settings.WrongCodesAllowed ? CodeCheckStatus.Locked : CodeCheckStatus.Wrong;
        }
    }

    private static string Key(string link, string number) => link + "\n" + number;

    private byte[] Hash(string number, string code) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(number + ":" + code));

    // Keeps memory bounded when many numbers ask for codes they never use. A sweep walks the whole table, so the next
    // one waits until the table has doubled from what this one left: each issue pays a bounded share of the sweeping,
    // and the table never holds more than twice the codes still live at the last sweep (or the floor).
    private void Sweep(DateTimeOffset now)
    {
        foreach (var stale in pending.Where(p => now >= p.Value.Expires).Select(p => p.Key).ToList())
            pending.Remove(stale);
    }

    private sealed record Pending(byte[] Hash, DateTimeOffset Expires, int WrongTries = 0);
}
