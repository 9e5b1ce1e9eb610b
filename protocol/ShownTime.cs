using System.Globalization;

namespace Ludo.Protocol;

/// <summary>
/// A moment as the player reads it, on every screen the same way: "25 Dec 2026, 8:23 PM", in Indian Standard Time
/// whatever zone the phone is set to. India keeps one zone without summer time, so the offset is a constant rather than
/// a zone looked up on the device (whose zone data the invariant build may lack anyway). The server writes its own texts
/// ("try again at …") with the same format in the players' zone it is set to.
/// </summary>
public static class ShownTime
{
    /// <summary>Indian Standard Time, UTC+05:30.</summary>
    public static readonly TimeSpan India = new(5, 30, 0);

    private const string DateFormat = "d MMM yyyy";
    private const string TimeFormat = "h:mm tt";

    /// <summary>The whole text; a text that is no date and time is shown as it was sent.</summary>
    public static string Text(string? sent) => Read(sent) is { } at ? Of(at) : sent ?? "";

    /// <summary>The date and time halves of <see cref="Text"/> for a row that shows them on two lines; a text that is no date goes whole into the first.</summary>
    public static (string Date, string Time) Parts(string? sent) => Read(sent) is { } at ? (DatePart(at), TimePart(at)) : (sent ?? "", "");

    public static string Of(DateTimeOffset at) => Of(at, India);

    /// <summary>The same text in another zone of fixed offset.</summary>
    public static string Of(DateTimeOffset at, TimeSpan offset)
    {
        var local = at.ToOffset(offset);
        return $"{local.ToString(DateFormat, CultureInfo.InvariantCulture)}, {local.ToString(TimeFormat, CultureInfo.InvariantCulture)}";
    }

    /// <summary>
    /// The moment a text names, in Indian time. A text with "Z" or an offset is converted; one without any is taken as
    /// Indian time already. Null for a text that is no date and time, or one that lies beyond the calendar once converted.
    /// </summary>
    public static DateTimeOffset? Read(string? sent)
    {
        if (string.IsNullOrWhiteSpace(sent) || sent.Length > 64)
            return null;
        try
        {
            // Parsed as a DateTime only to learn whether the text carries a zone at all: its value would be in the machine's zone.
            if (!DateTime.TryParse(sent, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.RoundtripKind, out var kind))
                return null;
            if (kind.Kind == DateTimeKind.Unspecified)
                return new DateTimeOffset(DateTime.SpecifyKind(kind, DateTimeKind.Unspecified), India);
            if (!DateTimeOffset.TryParse(sent, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeUniversal, out var at))
                return null;
            return at.ToOffset(India);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static string DatePart(DateTimeOffset at) => at.ToOffset(India).ToString(DateFormat, CultureInfo.InvariantCulture);

    private static string TimePart(DateTimeOffset at) => at.ToOffset(India).ToString(TimeFormat, CultureInfo.InvariantCulture);
}
