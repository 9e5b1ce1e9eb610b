namespace Ludo.Tests.Window;

/// <summary>Tests that open the one raylib window a process may have: one after another, on one display, beside the headless tests.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "Window";
}
