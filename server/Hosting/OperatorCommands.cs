using Ludo.Server.Money;
using Ludo.Server.Storage;
using Microsoft.Extensions.Configuration;

namespace Ludo.Server.Hosting;

/// <summary>What an operator runs against a server's data folder instead of starting the server: "check-ledger".</summary>
public static class OperatorCommands
{
    /// <summary>Exit code of a command that found something wrong.</summary>
    public const int Failed = 1;

    /// <summary>Exit code of a command that could not run (bad settings, no database).</summary>
    public const int Unusable = 2;

    private static readonly string[] Names = ["check-ledger"];

    /// <summary>Whether the command line names an operator command rather than starting the server.</summary>
    public static bool IsCommand(string[] args) => args.Length > 0 && Names.Contains(args[0], StringComparer.Ordinal);

    /// <summary>Runs the command named by the first argument with the server's settings; returns the exit code.</summary>
    public static int Run(string command, IConfiguration configuration, TextWriter output, TextWriter error)
    {
        ServerSettings settings;
        try
        {
            settings = ServerSettings.Read(configuration);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine(e.Message);
            return Unusable;
        }
        // An operator command never creates a database where there was none.
        var file = Path.Combine(Path.GetFullPath(settings.DataDir), ServerDatabase.FileName);
        if (!File.Exists(file))
        {
            error.WriteLine($"no server database at {file}");
            return Unusable;
        }
        var database = new ServerDatabase(settings.DataDir);
        try
        {
            return command switch
            {
                "check-ledger" => CheckLedger(database, output),
                _ => Unusable,
            };
        }
        finally
        {
            database.ClearPool();
        }
    }

    private static int CheckLedger(ServerDatabase database, TextWriter output)
    {
        var report = new SqliteWallet(database, new WalletSettings(), TimeProvider.System).CheckInvariants();
        foreach (var check in report.Checks)
        {
            output.WriteLine($"{(check.Ok ? "ok    " : "FAILED")} {check.Name}");
            foreach (var problem in check.Problems)
                output.WriteLine($"       {problem}");
        }
        output.WriteLine(report.ToString());
        return report.Ok ? 0 : Failed;
    }
}
