using Ludo.Server.Accounts;
using Ludo.Server.Amounts;
using Ludo.Server.History;
using Ludo.Server.Lobby;
using Ludo.Server.Match;
using Ludo.Server.Money;
using Ludo.Server.Notifications;
using Ludo.Server.Sandbox;
using Ludo.Server.Storage;

namespace Ludo.Server.Hosting;

/// <summary>Every store's tables, for the "migrate" command; each store also brings its own up to date when it opens.</summary>
public static class ServerSchema
{
    public static IReadOnlyList<SchemaModule> Modules { get; } =
    [
        LedgerSchema.Module, AccountStore.Module, WrongCodeTries.Module, NotificationStore.Module, HistoryStore.Module,
        OpenEntries.Module, MatchJournal.Module, PayoutCoolDown.Module, RouletteDesk.Module, KycOwners.Module, LoggedOutAccounts.Module,
    ];

    /// <summary>Brings every module to its latest version.</summary>
    public static void MigrateAll(ServerDatabase database)
    {
        foreach (var module in Modules)
            database.Migrate(module);
    }
}
