namespace Ludo.Tests.Shell;

/// <summary>Tests that drive the main scene share the process-wide session values, so they run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class SessionCollection
{
    public const string Name = "Session";
}
