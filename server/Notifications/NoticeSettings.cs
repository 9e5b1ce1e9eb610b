namespace Ludo.Server.Notifications;

/// <summary>What connecting clients are told, from the "Server:Notices" settings section.</summary>
public sealed record NoticeSettings
{
    /// <summary>The current app version; a client whose own version text differs is asked to update. Empty: no check.</summary>
    public string AppVersion { get; init; } = "";

    /// <summary>Release notes of <see cref="AppVersion"/>.</summary>
    public string Updates { get; init; } = "";

    public string PurchaseMessage { get; init; } = "";

    /// <summary>Address of the promotional banner picture; empty for none.</summary>
    public string Banner { get; init; } = "";

    public bool MaintenanceEnabled { get; init; }

    public string MaintenanceMessage { get; init; } = "";

    /// <summary>The house commission figure clients echo back in their join requests.</summary>
    public int Commission { get; init; } = 10;

    /// <summary>A general notification put up when the database has none yet; empty for none.</summary>
    public string Welcome { get; init; } = "Welcome! Free tables start every minute.";
}
