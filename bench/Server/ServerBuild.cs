using System.Reflection;
using System.Runtime.Loader;
using Microsoft.Extensions.Configuration;

namespace Ludo.Bench.Server;

/// <summary>
/// A build of the server loaded into this process from its own folder, beside any other build, so two builds are
/// measured by the same in-process counters. The shared framework comes from the default context.
/// </summary>
internal sealed class ServerBuild(string label, string dir) : AssemblyLoadContext($"server {label}")
{
    public string Label { get; } = label;

    public string Dir { get; } = dir;

    protected override Assembly? Load(AssemblyName assembly)
    {
        if (assembly.Name is not { } simple || simple.StartsWith("System.", StringComparison.Ordinal) || simple.StartsWith("Microsoft.Extensions.", StringComparison.Ordinal)
            || simple.StartsWith("Microsoft.AspNetCore.", StringComparison.Ordinal))
            return null;
        var path = Path.Combine(Dir, simple + ".dll");
        return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
    }

    /// <summary>Starts the build's StandInServer with <paramref name="settings"/>; its port and how to stop it.</summary>
    public async Task<(int Port, IAsyncDisposable Server)> StartAsync(IReadOnlyDictionary<string, string?> settings)
    {
        var assembly = LoadFromAssemblyPath(Path.Combine(Dir, "Ludo.Server.dll"));
        var type = assembly.GetType("Ludo.Server.StandInServer") ?? throw new InvalidOperationException($"{Label}: no StandInServer");
        var start = type.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Single(m => m.Name == "StartAsync" && m.GetParameters().Length == 3 && m.GetParameters()[0].ParameterType == typeof(IConfiguration));
        var options = Activator.CreateInstance(start.GetParameters()[1].ParameterType)!;
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(settings).Build();
        var task = (Task)start.Invoke(null, [configuration, options, CancellationToken.None])!;
        await task;
        var server = task.GetType().GetProperty("Result")!.GetValue(task)!;
        return ((int)type.GetProperty("Port")!.GetValue(server)!, (IAsyncDisposable)server);
    }
}
