using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ludo.Tests.Server;

/// <summary>The server as its own process, the way scripts run it.</summary>
public sealed partial class StandaloneTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Program_PrintsItsPortServesAndStopsOnInterrupt()
    {
        using var process = StartServer("--Server:Port=0", "--Server:LogLevel=Warning");
        try
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(Patience);
            var match = ListeningLine().Match(line ?? "");
            Assert.True(match.Success, $"unexpected first line: {line}");

            await using (var client = await EioClient.ConnectOpenAsync(int.Parse(match.Groups[1].Value)))
                await client.AssertAnswersPingAsync();

            using (var kill = Process.Start("kill", ["-INT", process.Id.ToString()]))
                await kill.WaitForExitAsync();
            await process.WaitForExitAsync().WaitAsync(Patience);
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
        }
    }

    [Fact]
    public async Task Program_WithBadSetting_ExitsWithMessage()
    {
        using var process = StartServer("--Server:Port=70000");
        var error = await process.StandardError.ReadToEndAsync().WaitAsync(Patience);
        await process.WaitForExitAsync().WaitAsync(Patience);

        Assert.Equal(1, process.ExitCode);
        Assert.Contains("Server:Port", error);
    }

    private static Process StartServer(params string[] args)
    {
        // The test's output folder holds the server program as a referenced project, beside the client's settings
        // file (which names no host), so the address and data folder are given on the command line.
        var dll = Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll");
        var info = new ProcessStartInfo(DotnetHost(), [dll, "--Server:Host=127.0.0.1", $"--Server:DataDir={TestServers.NewDataDir()}", .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(info) ?? throw new InvalidOperationException("server did not start");
    }

    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }

    [GeneratedRegex(@"^listening on 127\.0\.0\.1:(\d+)$")]
    private static partial Regex ListeningLine();
}
