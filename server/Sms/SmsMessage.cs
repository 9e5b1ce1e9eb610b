namespace Ludo.Server.Sms;

/// <summary>One text as the local outbox keeps it.</summary>
public sealed record SmsMessage(DateTimeOffset At, string Number, string Text);
