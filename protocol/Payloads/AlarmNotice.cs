namespace Ludo.Protocol.Payloads;

/// <summary>"NotificationsAlarm": "yes" while unread personal notifications exist.</summary>
public sealed record AlarmNotice(string alarm);
