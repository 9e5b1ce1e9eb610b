/*
 * Starts the built client as a separate process and judges it by its exit code, standard output
 * and standard error alone. One test expects a full run with exactly one result line; the other
 * expects a bad setting to end the process with code 2 and be named in the error text. Both go
 * through RunClientAsync, which gives each run its own data directory and kills a process that
 * outlasts the limit.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ludo.Tests.EndToEnd;

/// <summary>The operators' smoke run, as they start it: the client program headless against its local server.</summary>
public sealed partial class SmokeRunTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    [Fact]
    public async Task SmokeRun_SignsUpJoinsAFreeTable_PlaysAMatch_AndPrintsItsLine()
    {
        var (exit, output, error) = await RunClientAsync(
            "--Smoke:Matches=1",
            // A short round and a short match with quick bots, so the run does not wait for the lobby's minute.
            "--Server:Lobby:RoundSeconds=3", "--Server:Match:Rules:TimeLimit=00:00:08", "--Server:Match:BotDelay=00:00:00.2",
            "--Server:Match:BotDelayJitter=00:00:00.1", "--Server:Match:JoinGrace=00:00:03");

        Assert.True(exit == 0, $"exit {exit}: {error}");
        // Standard output must hold the result line and nothing else; an extra non-blank line
        // fails here.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Matches(MatchLine(), line);
        Assert.DoesNotContain(" Error ", error);
    }

    [Theory]
    [InlineData("--Smoke:Matches=many", "Smoke:Matches")]
    [InlineData("--Smoke:Mobile=12345", "Smoke:Mobile")]
    [InlineData("--Smoke:Table=0", "Smoke:Table")]
    public async Task BadSmokeSetting_ExitsWithItsName(string setting, string named)
    {
        // In the first case Smoke:Matches is given twice, and the expected failure relies on the
        // later value counting.
        var (exit, _, error) = await RunClientAsync("--Smoke:Matches=1", setting);
        Assert.Equal(2, exit);
        Assert.Contains(named, error);
    }

    private static async Task<(int Exit, string Output, string Error)> RunClientAsync(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Ludo.Client.dll");
        var data = Directory.CreateTempSubdirectory("ludo-smoke-").FullName;
        // Reuses the dotnet executable that runs the tests if there is one, so both use the same
        // installation; otherwise dotnet is looked up on the path.
        var host = Environment.ProcessPath is { } current && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
        var info = new ProcessStartInfo(host, [dll, "--headless", $"--Storage:DataDir={data}", .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the client did not start");
        try
        {
            // Both streams are read while the process runs. If one were left until the exit, a
            // full pipe buffer could block the client forever.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            await Task.WhenAny(process.WaitForExitAsync(), Task.Delay(Patience));
            Assert.True(process.HasExited, $"the smoke run did not end within {Patience.TotalMinutes} minutes");
            return (process.ExitCode, await output, await error);
        }
        finally
        {
            // Reached with a live process when the wait ran out; killing the whole tree also ends
            // any children it started.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
    }

    [GeneratedRegex(@"^match 1 seats=2 place=[12] score=[0-9]+$")]
    private static partial Regex MatchLine();
}
