namespace Ludo.Server.Match.Engine;

/// <summary>Something that happened in a match, in the order it happened.</summary>
public abstract record MatchEvent;
