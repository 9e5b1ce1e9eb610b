namespace Ludo.Protocol.Payloads;

/// <summary>The maintenance record inside "maintainence"; <c>enabled</c> 1 means maintenance is on.</summary>
public sealed record AppMaintnenceData(string message, int enabled);
