namespace Ludo.Protocol.Payloads;

/// <summary>"maintainence".</summary>
public sealed record AppMaineneceResponse(AppMaintnenceData result);
