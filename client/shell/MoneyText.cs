using Ludo.Platform.Graphics;

namespace Ludo.Client.Shell;

/// <summary>
/// An amount that moved, as a history row shows it: money in "+₹5" in green, money out "−₹5" in red, and a figure that
/// is neither (or is no figure at all) as it came, in the list's usual colour.
/// </summary>
public readonly record struct MoneyText(string Text, Rgba Colour)
{
    /// <summary>The real minus sign: the UI font is loaded with it (see the platform's character set), and a hyphen reads as a dash.</summary>
    public const string Minus = "\u2212";

    public static MoneyText Credit(long paise) => new("+" + MoneyFormat.Rupees(paise), UiKit.Green);

    public static MoneyText Debit(long paise) => new(Minus + MoneyFormat.Rupees(paise), UiKit.Red);

    public static MoneyText Plain(long paise) => new(MoneyFormat.Rupees(paise), UiKit.Gold);

    /// <summary>A figure that does not read as rupees is shown as sent, without a sign or a rupee it may not deserve.</summary>
    public static MoneyText Unread(string sent) => new(sent, UiKit.Gold);
}
