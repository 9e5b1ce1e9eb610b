using Ludo.Protocol;
using System.Globalization;
using Ludo.Server.Accounts;
using Ludo.Server.Amounts;
using Ludo.Server.History;
using Ludo.Server.Money;
using Ludo.Server.Notifications;
using Ludo.Server.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Hosting;

/// <summary>
/// What an operator runs against a server's data folder instead of starting the server: "check-ledger",
/// "return-withdrawal" (--request=ID, or --account=ID for every withdrawal of the account still waiting out a cool-down),
/// "release-withdrawal" (--account=ID ends the account's review and releases every withdrawal it held, or --request=ID
/// releases one), and the sandbox payout step "complete-withdrawal" (--request=ID --outcome=paid|failed; a failed payout
/// goes back to the winnings), "verify-match" (--room=KEY prints every roll of a journalled match with its check), and
/// "migrate", which creates or upgrades the tables of every store.
/// </summary>
public static class OperatorCommands
{
    /// <summary>Exit code of a command that found something wrong.</summary>
    public const int Failed = 1;

    /// <summary>Exit code of a command that could not run (bad settings, no database).</summary>
    public const int Unusable = 2;

    private static readonly string[] Names =
        ["check-ledger", "return-withdrawal", "release-withdrawal", "complete-withdrawal", "verify-match", "migrate"];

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
        if (command == "migrate")
            return Migrate(settings, output, error);
        // Any other operator command never creates a database where there was none.
        var file = Path.Combine(Path.GetFullPath(settings.DataDir), ServerDatabase.FileName);
        if (DatabaseSetting.IsSqlite(settings.Database) && !File.Exists(file))
        {
            error.WriteLine($"no server database at {file}");
            return Unusable;
        }
        ServerDatabase database;
        try
        {
            database = ServerDatabase.Open(settings.Database, settings.DataDir);
            if (!database.SchemaVersions().ContainsKey(LedgerSchema.Module.Name))
            {
                error.WriteLine($"no server tables in {database.Description}; run migrate first");
                database.Dispose();
                return Unusable;
            }
        }
        catch (Exception e) when (e is System.Data.Common.DbException or System.Net.Sockets.SocketException or TimeoutException)
        {
            error.WriteLine($"the server database cannot be reached: {e.Message}");
            return Unusable;
        }
        try
        {
            return command switch
            {
                "check-ledger" => CheckLedger(database, output),
                "return-withdrawal" => ReturnWithdrawal(database, settings, configuration, output, error),
                "release-withdrawal" => ReleaseWithdrawal(database, settings, configuration, output, error),
                "complete-withdrawal" => CompleteWithdrawal(database, settings, configuration, output, error),
                "verify-match" => MatchDiceCheck.Run(database, configuration["room"], output, error),
                _ => Unusable,
            };
        }
        finally
        {
            database.Dispose();
        }
    }

    // Creates the tables of every store, or brings an older database's up to date; running it again changes nothing.
    private static int Migrate(ServerSettings settings, TextWriter output, TextWriter error)
    {
        try
        {
            using var database = ServerDatabase.Open(settings.Database, settings.DataDir);
            var before = database.SchemaVersions();
            ServerSchema.MigrateAll(database);
            foreach (var (module, version) in database.SchemaVersions().OrderBy(v => v.Key, StringComparer.Ordinal))
            {
                var was = before.TryGetValue(module, out var v) ? v : 0;
                output.WriteLine(was == version ? $"{module}: at version {version}" : $"{module}: version {was} to {version}");
            }
            output.WriteLine($"migrated {database.Description}");
            return 0;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or System.Net.Sockets.SocketException or TimeoutException)
        {
            error.WriteLine($"migrate failed: {e.Message}");
            return Failed;
        }
    }

    private static (Cashier Cashier, HistoryStore History, PayoutCoolDown CoolDown) OpenCashier(ServerDatabase database, ServerSettings settings)
    {
        var clock = TimeProvider.System;
        var history = new HistoryStore(database, clock);
        var coolDown = settings.Money.CoolDownOn(database, clock);
        var cashier = new Cashier(new SqliteWallet(database, new WalletSettings(), clock), history, new AccountStore(database), settings.Money,
            coolDown, new NotificationStore(database, clock), NullLogger.Instance);
        return (cashier, history, coolDown);
    }

    // The sandbox's payout provider: an operator says how a payout went, and the ledger posts it or returns it, once.
    private static int CompleteWithdrawal(ServerDatabase database, ServerSettings settings, IConfiguration configuration, TextWriter output, TextWriter error)
    {
        var request = configuration["request"];
        var outcome = configuration["outcome"];
        if (string.IsNullOrEmpty(request) || outcome is not ("paid" or "failed"))
        {
            error.WriteLine("complete-withdrawal needs --request=ID and --outcome=paid or --outcome=failed");
            return Unusable;
        }
        var (cashier, history, _) = OpenCashier(database, settings);
        var result = cashier.CompleteWithdrawal(request, outcome == "paid");
        var row = history.FindWithdrawal(request);
        if (!result.Ok)
        {
            output.WriteLine($"not completed {request}{(row?.Destination is { } d ? $" ({d})" : "")}: {result.Status}");
            return Failed;
        }
        var to = row?.Destination is { } destination ? $" to {destination}" : "";
        var what = outcome == "paid" ? "paid out" + to : $"failed{to}, back to the winnings of account {row?.AccountId}";
        output.WriteLine($"{request}: {Rupees.Text(row?.Paise ?? 0)} Rupees {what}{(result.Replayed ? " (already completed before)" : "")}");
        return 0;
    }

    private static int ReturnWithdrawal(ServerDatabase database, ServerSettings settings, IConfiguration configuration, TextWriter output, TextWriter error)
    {
        var (cashier, history, coolDown) = OpenCashier(database, settings);
        IReadOnlyList<string> requests;
        if (configuration["request"] is { Length: > 0 } request)
            requests = [request];
        else if (long.TryParse(configuration["account"], NumberStyles.None, CultureInfo.InvariantCulture, out var account))
            requests = coolDown.WaitingOf(account);
        else
        {
            error.WriteLine("return-withdrawal needs --request=ID or --account=ID");
            return Unusable;
        }
        if (requests.Count == 0)
            output.WriteLine("no withdrawal waits for that account");
        var failed = false;
        foreach (var id in requests)
        {
            var result = cashier.ReturnWithdrawal(id);
            var row = history.FindWithdrawal(id);
            if (result.Ok)
                output.WriteLine($"returned {id}: {Rupees.Text(row?.Paise ?? 0)} Rupees back to the winnings of account {row?.AccountId}{(result.Replayed ? " (already returned before)" : "")}");
            else
            {
                output.WriteLine($"not returned {id}: {result.Status}");
                failed = true;
            }
        }
        return failed ? Failed : 0;
    }

    // Support has looked at an account whose withdrawals were held for review (one player kept beating the same other
    // in paid friend rooms) and lets them go: each becomes pending payout, or waits on for a cool-down still running.
    private static int ReleaseWithdrawal(ServerDatabase database, ServerSettings settings, IConfiguration configuration, TextWriter output, TextWriter error)
    {
        var (_, history, coolDown) = OpenCashier(database, settings);
        IReadOnlyList<string> requests;
        if (configuration["request"] is { Length: > 0 } request)
            requests = [request];
        else if (long.TryParse(configuration["account"], NumberStyles.None, CultureInfo.InvariantCulture, out var account))
        {
            output.WriteLine(coolDown.EndReview(account)
                ? $"account {account}: review ended; its later withdrawals wait only for cool-downs"
                : $"account {account}: was not under review");
            requests = coolDown.ReviewWaitsOf(account);
            if (requests.Count == 0)
                output.WriteLine("no withdrawal of that account waits for review");
        }
        else
        {
            error.WriteLine("release-withdrawal needs --request=ID or --account=ID");
            return Unusable;
        }
        var failed = false;
        foreach (var id in requests)
        {
            var (held, owner, paise, stillWaits) = coolDown.ReleaseReviewed(id);
            if (!held)
            {
                output.WriteLine($"not released {id}: it does not wait for review");
                failed = true;
            }
            else if (stillWaits is { } until)
                output.WriteLine($"released {id}: {Rupees.Text(paise)} Rupees of account {owner} waits out its cool-down until {settings.Shown(until)}, then is paid out");
            else
            {
                history.SetWithdrawalStatus(id, WithdrawalStatus.Pending);
                output.WriteLine($"released {id}: {Rupees.Text(paise)} Rupees of account {owner} pending payout");
            }
        }
        return failed ? Failed : 0;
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
