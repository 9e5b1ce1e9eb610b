namespace Ludo.Server.Match.Engine;

/// <summary>A token by seat and index (0-based) with its route step.</summary>
public readonly record struct TokenPlace(int Seat, int Token, int Step);
