namespace Ludo.Server.Match.Engine;

/// <summary>Why a match ended.</summary>
public enum EndReason
{
    TimeLimit,
    AllTokensHome,
    OneSeatLeft,
}
