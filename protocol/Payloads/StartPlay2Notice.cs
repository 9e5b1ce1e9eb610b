namespace Ludo.Protocol.Payloads;

/// <summary>"StartPlay2": seat <c>currPlay</c> opens its turn; the client answers with its fee callback for <c>room</c>, as text.</summary>
public sealed record StartPlay2Notice(int currPlay = 0, string room = "");
