using Ludo.Server.Accounts;

namespace Ludo.Server.Sms;

/// <summary>
/// The texting limits every text the server sends goes through, sign-in codes and KYC codes alike: per number, per
/// address, and overall per minute. One instance per server, so no kind of text gets around the others' count.
/// </summary>
public sealed class TextLimits(TimeProvider clock, SignInSettings settings)
{
    private readonly RateLimiter texts = new(clock, settings.CodeTextsPerWindow, settings.CodeWindow);
    private readonly RateLimiter textsByAddress = new(clock, settings.CodeTextsPerAddressPerWindow, settings.CodeWindow);
    private readonly RateLimiter allTexts = new(clock, settings.TextsPerMinute, TimeSpan.FromMinutes(1));

    /// <summary>Counts one text to <paramref name="number"/> asked from <paramref name="address"/>; null when it may go, else the limit that refused it ("number", "address", "overall").</summary>
    public string? TryTake(string number, string address) =>
        // Many addresses together may not pump the SMS bill either: the overall limit counts only texts the others let through.
        texts.IsExhausted(number) ? "number"
        : textsByAddress.IsExhausted(address) ? "address"
        : !allTexts.TryTake("") ? "overall"
        : !textsByAddress.TryTake(address) ? "address"
        : !texts.TryTake(number) ? "number"
        : null;

    /// <summary>The address part of a link's or request's remote end "address:port", as the limits key it.</summary>
    public static string AddressOf(string remote) => remote[..Math.Max(0, remote.LastIndexOf(':'))];
}
