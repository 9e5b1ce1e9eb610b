using Ludo.Tests.Server;

namespace Ludo.Tests.Shell;

/// <summary>
/// The client's subsystems reach each other only through the shell: no subsystem names another, the shell names none,
/// and only the composition at the root puts them together.
/// </summary>
public sealed class ClientDependencyTests
{
    private const string Root = "Ludo.Client";
    private const string Shell = "Ludo.Client.Shell";

    private static readonly string[] Subsystems = ["Account", "Info", "Lobby", "Match", "Roulette", "Wallet"];

    private static readonly Dictionary<string, SortedSet<string>> Uses = NamespaceGraph.Of(typeof(Ludo.Client.Shell.LudoManager).Assembly, Root);

    public static TheoryData<string> SubsystemNames => new(Subsystems);

    [Fact]
    public void ClientNamespaces_UseEachOtherWithoutACircle()
    {
        var circle = NamespaceGraph.FindCircle(Uses);
        Assert.True(circle is null, $"namespaces in a circle: {string.Join(" -> ", circle ?? [])}");
    }

    [Theory]
    [MemberData(nameof(SubsystemNames))]
    public void Subsystem_NamesNoOtherSubsystem_AndUsesTheShell(string subsystem)
    {
        var name = $"{Root}.{subsystem}";
        Assert.True(Uses.ContainsKey(name), $"{name} holds no types");
        var others = Subsystems.Where(s => s != subsystem).Select(s => $"{Root}.{s}");
        Assert.Empty(Uses[name].Intersect(others));
        Assert.DoesNotContain(Root, Uses[name]);
        Assert.Contains(Shell, Uses[name]);
    }

    [Fact]
    public void Shell_NamesNoSubsystem_AndTheRootIsTheCompositionNothingUses()
    {
        Assert.Empty(Uses[Shell].Intersect(Subsystems.Select(s => $"{Root}.{s}")));
        Assert.Empty(Uses.Where(p => p.Value.Contains(Root)).Select(p => p.Key));
        // The composition puts every subsystem together, so a reader that saw nothing could not pass the tests above.
        Assert.Superset(Subsystems.Select(s => $"{Root}.{s}").Append(Shell).ToHashSet(), Uses[Root]);
    }

    // A file in a subsystem's folder declares that subsystem's namespace, so no part of one class hides in another's folder.
    [Fact]
    public void EveryClientFile_DeclaresTheNamespaceOfItsFolder()
    {
        var client = Path.Combine(RepositoryRoot(), "client");
        var wrong = new List<string>();
        foreach (var folder in Directory.GetDirectories(client).Where(d => Path.GetFileName(d) is not ("bin" or "obj")))
        {
            var expected = $"namespace {Root}.{char.ToUpperInvariant(Path.GetFileName(folder)[0])}{Path.GetFileName(folder)[1..]};";
            foreach (var file in Directory.GetFiles(folder, "*.cs", SearchOption.AllDirectories))
            {
                if (!File.ReadLines(file).Any(line => line == expected))
                    wrong.Add(Path.GetRelativePath(client, file));
            }
        }
        Assert.Empty(wrong);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no Ludo.sln above the test output");
    }
}
