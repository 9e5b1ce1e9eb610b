using System.Diagnostics;

namespace Ludo.Tests.Server;

/// <summary>The server program as its own process, the way scripts and operators run it.</summary>
internal static class ServerProcess
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>Starts the program; the address is always loopback, local mode unless the arguments name a mode, the data folder a fresh one unless they name one.</summary>
    public static Process Start(params string[] args)
    {
        // The test's output folder holds the server program as a referenced project, beside the client's settings
        // file (which names no host), so the address and data folder are given on the command line.
        var dll = Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll");
        string[] address = args.Any(a => a.StartsWith("--Server:Mode=", StringComparison.Ordinal))
            ? ["--Server:Host=127.0.0.1"]
            : ["--Server:Host=127.0.0.1", "--Server:Mode=local"];
        string[] defaults = args.Any(a => a.StartsWith("--Server:DataDir=", StringComparison.Ordinal))
            ? address
            : [.. address, $"--Server:DataDir={TestServers.NewDataDir()}"];
        // An operator command must stay the first argument.
        string[] all = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? [args[0], .. defaults, .. args[1..]] : [.. defaults, .. args];
        var info = new ProcessStartInfo(DotnetHost(), [dll, .. all])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(info) ?? throw new InvalidOperationException("server did not start");
    }

    /// <summary>Runs the program to its end: its exit code and everything it wrote.</summary>
    public static async Task<(int Exit, string Output, string Error)> RunAsync(params string[] args)
    {
        using var process = Start(args);
        try
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().WaitAsync(Patience);
            return (process.ExitCode, await output, await error);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
        }
    }

    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
