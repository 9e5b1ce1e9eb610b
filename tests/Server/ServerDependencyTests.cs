using System.Reflection;
using Ludo.Server;
using Microsoft.AspNetCore.Http;

namespace Ludo.Tests.Server;

/// <summary>The server ships without the engine layer, so its output never carries the window's native libraries; and
/// its namespaces form layers, each one usable without the ones that use it.</summary>
public sealed class ServerDependencyTests
{
    private const string Root = "Ludo.Server";

    private static readonly Dictionary<string, SortedSet<string>> Uses = NamespaceGraph.Of(typeof(StandInServer).Assembly, Root);

    [Fact]
    public void ServerAssembly_ReferencesNoPartOfTheEngineLayer()
    {
        var references = typeof(StandInServer).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Ludo.Protocol", references);
        Assert.DoesNotContain(references, name => name is not null && (name.StartsWith("Ludo.Platform", StringComparison.Ordinal) || name.StartsWith("Raylib", StringComparison.Ordinal)));
    }

    [Fact]
    public void ServerNamespaces_UseEachOtherWithoutACircle()
    {
        var circle = NamespaceGraph.FindCircle(Uses);
        Assert.True(circle is null, $"namespaces in a circle: {string.Join(" -> ", circle ?? [])}");
    }

    [Fact]
    public void RootNamespace_IsTheCompositionThatNothingElseUses()
    {
        Assert.Empty(Uses.Where(p => p.Value.Contains(Root)).Select(p => p.Key));
        // Settings are read by the layers below the composition, so they live in one of them.
        Assert.Equal("Ludo.Server.Hosting", typeof(Ludo.Server.Hosting.ServerSettings).Namespace);
        Assert.Equal("Ludo.Server.Hosting", typeof(Ludo.Server.Hosting.ServerMode).Namespace);
    }

    // The composition maps endpoints and middleware; what answers a request lives in the namespace that owns it.
    [Fact]
    public void RootNamespace_AnswersNoRequestItself()
    {
        var answering = typeof(StandInServer).Assembly.GetTypes()
            .Where(t => t.Namespace == Root)
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => m.GetParameters().Any(p => p.ParameterType == typeof(HttpContext)))
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}");
        Assert.Empty(answering);
    }

    // The router, its handlers and presence see a link only through ILink; the socket behind it stays in Transport.
    [Theory]
    [InlineData("Ludo.Server.Events", "Ludo.Server.Transport")]
    [InlineData("Ludo.Server.Accounts", "Ludo.Server.Transport")]
    [InlineData("Ludo.Server.Match", "Ludo.Server.Transport")]
    [InlineData("Ludo.Server.Handlers", "Ludo.Server.Transport")]
    [InlineData("Ludo.Server.Events", "Ludo.Server.Hosting")]
    [InlineData("Ludo.Server.Sandbox", "Ludo.Server.Hosting")]
    public void Namespace_DoesNotUse(string user, string used)
    {
        Assert.True(Uses.ContainsKey(user), $"{user} holds no types");
        Assert.DoesNotContain(used, Uses[user]);
    }

    // Uses the graph must see, so a reader that saw nothing could not pass the tests above.
    [Theory]
    [InlineData("Ludo.Server.Transport", "Ludo.Server.Events")]
    [InlineData("Ludo.Server.Accounts", "Ludo.Server.Events")]
    [InlineData("Ludo.Server.Handlers", "Ludo.Server.Hosting")]
    [InlineData("Ludo.Server.Hosting", "Ludo.Server.Sandbox")]
    [InlineData("Ludo.Server", "Ludo.Server.Transport")]
    public void Namespace_Uses(string user, string used) => Assert.Contains(used, Uses[user]);

    [Theory]
    [InlineData("a>b b>c", null)]
    [InlineData("a>b a>c b>d c>d", null)]
    [InlineData("a>b b>a", "a b a")]
    [InlineData("a>b b>c c>b", "b c b")]
    [InlineData("x>y y>z z>x", "x y z x")]
    public void FindCircle_FindsOneWhereThereIsOne(string edges, string? circle)
    {
        var graph = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var edge in edges.Split(' '))
        {
            var (from, to) = (edge.Split('>')[0], edge.Split('>')[1]);
            (graph.TryGetValue(from, out var set) ? set : graph[from] = new SortedSet<string>(StringComparer.Ordinal)).Add(to);
        }
        Assert.Equal(circle, NamespaceGraph.FindCircle(graph) is { } found ? string.Join(' ', found) : null);
    }
}
