using System.Security.Cryptography;

namespace Ludo.Server.Match.Engine;

/// <summary>The die of real matches: the operating system's cryptographic generator, uniform and never steered.</summary>
public sealed class CryptoDice : IDiceSource
{
    public int Roll(int faces) => RandomNumberGenerator.GetInt32(1, faces + 1);
}
