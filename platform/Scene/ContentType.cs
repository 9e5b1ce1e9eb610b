namespace Ludo.Platform.Scene;

/// <summary>What an input field accepts as it is typed or pasted into.</summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    EmailAddress,
    Password,
    Pin,
}
