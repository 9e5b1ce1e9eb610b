/*
 * Starts a game server and a Node script that connects to its port, then judges the run by the
 * script's output. The script writes one JSON object per line with an event name and, for some
 * events, data. The lines are collected until the output ends, and only then are order, counts and
 * contents checked.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Ludo.Tests.Server;

/// <summary>The server against the real Socket.IO 2.x client from npm (pinned in tests/conformance).</summary>
public sealed class NodeClientConformanceTests
{
    [Fact]
    public async Task RealSocketIoClient_ConnectsGetsNoticesAnswersAndPongs()
    {
        var script = Path.Combine(RepositoryRoot(), "tests", "Server", "node", "socketio-client.js");
        // Short pings, so that the client's own ping timer fires twice within the test.
        await using var h = await GameHarness.StartAsync(("PingInterval", "300"), ("PingTimeout", "5000"));
        var info = new ProcessStartInfo("node", [script, h.Port.ToString()])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var node = Process.Start(info) ?? throw new InvalidOperationException("node did not start");
        var lines = new List<JsonElement>();
        try
        {
            // One limit of 60 seconds covers both reading the output and waiting for the exit.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (await node.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                using var json = JsonDocument.Parse(line);
                // The document is disposed at the end of each turn, so the element must be cloned
                // to be readable after the loop.
                lines.Add(json.RootElement.Clone());
            }
            await node.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            // Reached with node still running when a read times out or a line is not valid JSON;
            // without the kill the process would outlive the test.
            if (!node.HasExited)
                node.Kill();
        }

        var events = lines.Select(l => l.GetProperty("event").GetString()).ToList();
        Assert.True(node.ExitCode == 0, $"node exited {node.ExitCode}: {string.Join(", ", events)} {await node.StandardError.ReadToEndAsync()}");
        Assert.Equal(["connect", "app_updates", "maintainence", "Settings"], events.Take(4));
        Assert.Contains("ContinueSockets", events);
        Assert.True(events.Count(e => e == "pong") >= 2);
        var tables = lines.Where(l => l.GetProperty("event").GetString() == "GetDocuments").Select(l => l.GetProperty("data")).ToList();
        Assert.Equal("complete", tables[^1].GetProperty("status").GetString());
        // The closing message counts the ones before it: with four GetDocuments events, tCount
        // must be 3.
        Assert.Equal(tables.Count - 1, tables[^1].GetProperty("tCount").GetInt32());
        var register = lines.First(l => l.GetProperty("event").GetString() == "RegisterAvailable").GetProperty("data");
        Assert.Equal("", register.GetProperty("status").GetString());
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds Ludo.sln, so the script is
        // found whatever the build's folder depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("repository root not found above the test folder");
    }
}
