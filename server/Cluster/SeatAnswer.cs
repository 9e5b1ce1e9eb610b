using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>A table grain's answer to a seat asked for: whether it was taken, and the round's seats taken now.</summary>
[GenerateSerializer]
public sealed record SeatAnswer([property: Id(0)] bool Taken, [property: Id(1)] int Count);
