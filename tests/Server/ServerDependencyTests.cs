using Ludo.Server;

namespace Ludo.Tests.Server;

/// <summary>The server ships without the engine layer, so its output never carries the window's native libraries.</summary>
public sealed class ServerDependencyTests
{
    [Fact]
    public void ServerAssembly_ReferencesNoPartOfTheEngineLayer()
    {
        var references = typeof(StandInServer).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Ludo.Protocol", references);
        Assert.DoesNotContain(references, name => name is not null && (name.StartsWith("Ludo.Platform", StringComparison.Ordinal) || name.StartsWith("Raylib", StringComparison.Ordinal)));
    }
}
