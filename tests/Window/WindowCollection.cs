namespace Ludo.Tests.Window;

/// <summary>Tests that open the one raylib window a process may have: run alone, one after another, on one display.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "Window";
}
