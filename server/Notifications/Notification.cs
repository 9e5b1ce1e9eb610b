namespace Ludo.Server.Notifications;

/// <summary>A stored notification; <see cref="AccountId"/> null for a general one.</summary>
public sealed record Notification(long Id, long? AccountId, string Message, DateTimeOffset CreatedAt, bool Read);
