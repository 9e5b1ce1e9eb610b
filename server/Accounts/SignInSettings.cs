namespace Ludo.Server.Accounts;

/// <summary>Limits around sign-in, from the "Server:SignIn" settings section.</summary>
public sealed record SignInSettings
{
    /// <summary>Codes that may be texted to one number at the request of one network address inside <see cref="CodeWindowSeconds"/>.</summary>
    public int CodeTextsPerWindow { get; init; } = 3;

    /// <summary>
    /// Codes that may be texted to one number inside the window at the request of links that have not verified a code
    /// for it, from all addresses together: strangers cannot flood a phone, and texts its owner verified do not count.
    /// </summary>
    public int UnverifiedTextsPerNumberPerWindow { get; init; } = 10;

    /// <summary>Codes that may be texted at the request of one network address inside the window, whatever the numbers.</summary>
    public int CodeTextsPerAddressPerWindow { get; init; } = 20;

    /// <summary>Codes that may be texted in any one minute, whatever the numbers and addresses: the bound on the SMS bill. Each address gets a fair share of it.</summary>
    public int TextsPerMinute { get; init; } = 30;

    /// <summary>The window of the texting limit, and how long a verified code lets its link finish a sign-up or device change.</summary>
    public int CodeWindowSeconds { get; init; } = 600;

    /// <summary>Wrong passwords one e-mail account may see inside <see cref="CodeWindowSeconds"/> before further tries are refused.</summary>
    public int PasswordTriesPerWindow { get; init; } = 5;

    /// <summary>How long a texted code can be verified.</summary>
    public int CodeLifetimeSeconds { get; init; } = 300;

    /// <summary>Wrong tries that void a code; the player must ask for a new one.</summary>
    public int WrongCodesAllowed { get; init; } = 5;

    /// <summary>
    /// Wrong codes one number may see in 24 hours, whatever the code and the link; past them its codes are locked for an
    /// hour, then each further lock twice as long, until a right code.
    /// </summary>
    public int WrongTriesPerDay { get; init; } = 10;

    public TimeSpan CodeLifetime => TimeSpan.FromSeconds(CodeLifetimeSeconds);

    public TimeSpan CodeWindow => TimeSpan.FromSeconds(CodeWindowSeconds);
}
