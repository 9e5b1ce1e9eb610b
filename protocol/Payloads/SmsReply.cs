namespace Ludo.Protocol.Payloads;

/// <summary>"SendSMS" from the server: a text that was not sent, with a message for the player saying when to try again. A sent text gets no answer.</summary>
public sealed record SmsReply(string status, string message)
{
    public const string Refused = "refused";
}
