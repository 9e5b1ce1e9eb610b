namespace Ludo.Protocol.Payloads;

/// <summary>"Settings": the commission figure the client echoes in its join requests.</summary>
public sealed record SettingsNotice(int commission);
