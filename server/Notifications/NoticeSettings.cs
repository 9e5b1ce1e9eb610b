namespace Ludo.Server.Notifications;

/// <summary>What connecting clients are told, from the "Server:Notices" settings section.</summary>
public sealed record NoticeSettings
{
    /// <summary>The current app version; a client whose own version text differs is asked to update. Empty: no check.</summary>
    public string AppVersion { get; init; } = "";

    /// <summary>Release notes of <see cref="AppVersion"/>.</summary>
    public string Updates { get; init; } = "";

    public string PurchaseMessage { get; init; } = "";

    /// <summary>
    /// Address of the promotional banner picture; empty for none. A bare path ("/notices/banner.png") is taken by
    /// clients as a path on this server itself, which serves the picture there in local mode.
    /// </summary>
    public string Banner { get; init; } = "";

    /// <summary>A PNG file served as the local banner instead of the drawn one; empty for the drawn one.</summary>
    public string BannerFile { get; init; } = "";

    /// <summary>Largest banner file served; a bigger one is not served at all.</summary>
    public const int MaxBannerFileBytes = 2 << 20;

    public bool MaintenanceEnabled { get; init; }

    public string MaintenanceMessage { get; init; } = "";

    /// <summary>The house commission figure clients echo back in their join requests.</summary>
    public int Commission { get; init; } = 10;

    /// <summary>A general notification put up when the database has none yet; empty for none.</summary>
    public string Welcome { get; init; } = "Welcome! Free tables start every minute.";
}
