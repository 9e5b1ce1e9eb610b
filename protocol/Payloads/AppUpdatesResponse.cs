namespace Ludo.Protocol.Payloads;

/// <summary>"app_updates".</summary>
public sealed record AppUpdatesResponse(AppUpdatesData result);
