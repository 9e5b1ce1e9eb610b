namespace Ludo.Protocol.Payloads;

/// <summary>One "GetNotifications" event; <c>forYou</c> "you" marks a personal one.</summary>
public sealed record NotificationItem(int id, string message, string created_at, string forYou);
