namespace Ludo.Server.Match.Engine;

/// <summary>Where a match's die values come from. Production uses <see cref="CryptoDice"/>; nothing adapts the die to the game.</summary>
public interface IDiceSource
{
    /// <summary>A value from 1 to <paramref name="faces"/>, each equally likely.</summary>
    int Roll(int faces);
}
