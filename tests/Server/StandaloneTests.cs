/*
 * Runs the server program as a separate process and checks what a script sees of it: the line that
 * names its port, an answer to a client, a clean stop on a signal, and the exit code and message
 * for a bad setting. ServerProcess starts the program and the tests read its pipes. Waits are
 * bounded by the shared Patience of 30 seconds, and a process still running at the end is killed.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ludo.Tests.Server;

/// <summary>The server as its own process, the way scripts run it.</summary>
public sealed partial class StandaloneTests
{
    private static readonly TimeSpan Patience = ServerProcess.Patience;

    /// <summary>
    /// Both signals must lead to the same orderly stop with exit code 0. They are sent with the
    /// kill command, so the test needs a Unix-like system.
    /// </summary>
    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task Program_PrintsItsPortServesAndStopsOnInterruptOrTerminate(string signal)
    {
        using var process = ServerProcess.Start("--Server:Port=0", "--Server:LogLevel=Warning");
        // Both pipes are read to the end, so the server never blocks on a full one while it stops.
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            // The listening line must be the first on standard output. If the program ends without
            // writing, the line is null and the match below fails with a readable message; if it
            // hangs, WaitAsync throws and the finally block kills it.
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(Patience);
            // Started only once the first line is in, because a reader does not allow two reads at
            // the same time.
            var rest = process.StandardOutput.ReadToEndAsync();
            var match = ListeningLine().Match(line ?? "");
            Assert.True(match.Success, $"unexpected first line: {line}");

            await using (var client = await EioClient.ConnectOpenAsync(int.Parse(match.Groups[1].Value)))
                await client.AssertAnswersPingAsync();

            using (var kill = Process.Start("kill", [$"-{signal}", process.Id.ToString()]))
                await kill.WaitForExitAsync();
            // WhenAny does not throw when the delay wins, so a server that hangs is reported by
            // the assert below, with the signal's name.
            await Task.WhenAny(process.WaitForExitAsync(), Task.Delay(Patience));
            Assert.True(process.HasExited, $"the server did not stop within {Patience.TotalSeconds} s of SIG{signal}");
            await rest;
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {await errors}");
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
        // RunAsync waits for the program to end by itself, so a server that started in spite of
        // the bad port would show up as a timeout.
        var (exit, _, error) = await ServerProcess.RunAsync("--Server:Port=70000");

        Assert.Equal(1, exit);
        Assert.Contains("Server:Port", error);
    }

    [GeneratedRegex(@"^listening on 127\.0\.0\.1:(\d+)$")]
    private static partial Regex ListeningLine();
}
