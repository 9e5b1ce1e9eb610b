namespace Ludo.Protocol.Payloads;

/// <summary>"Updated_Chips": the deposit balance in rupees.</summary>
public sealed record ChipsUpdate(decimal chips);
