using System.Collections;
using System.Numerics;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;

namespace Ludo.Client.Info;

public sealed partial class InfoController
{
    /// <summary>The app's version text when the settings name none ("App:Version").</summary>
    public const string BuiltVersion = "1.0.0";

    /// <summary>The path of the app package under the web site's address.</summary>
    public const string ApkPath = AppDownload.Path;

    private BannerDownload? bannerDownload;

    /// <summary>The banner has been handled in this run: it is fetched once at most.</summary>
    public bool bannerDisplayed { get; private set; }

    /// <summary>Where the banner is fetched from; tests may put their own in before start.</summary>
    public BannerDownload BannerLoader
    {
        get => bannerDownload ??= new BannerDownload();
        set => bannerDownload = value;
    }

    /// <summary>The app's own version text, compared with the server's as plain text.</summary>
    public string AppVersion => Context.Configuration["App:Version"] is { Length: > 0 } v ? v : BuiltVersion;

    /// <summary>Whether the server's version asks for an update: any difference in the text counts, older or newer; an empty one never does.</summary>
    public static bool UpdateWanted(string serverVersion, string appVersion) =>
        serverVersion.Length > 0 && !string.Equals(serverVersion, appVersion, StringComparison.Ordinal);

    /// <summary>The update panel's button: the app package on the web site.</summary>
    public void ClickUpdate() => Context.Platform.OpenUrl(shell.Deployment.WebSiteBaseUrl.TrimEnd('/') + ApkPath);

    private void OnReceiveAppUpdates(SocketIOEvent e)
    {
        if (Inbound.Read<AppUpdatesResponse>(e) is not { } response)
            return;
        var data = response.result ?? new AppUpdatesData();
        shell.Log.Info("AppUpdate: " + AppVersion);
        ServerText.Show(updates.purchaseMessageT, data.purchase_message);
        if (UpdateWanted(data.version ?? "", AppVersion))
        {
            ServerText.Show(updates.appUpdateNotesT, string.IsNullOrWhiteSpace(data.updates) ? "" : $"What's new in {data.version}: {data.updates}");
            updates.appUpdatePanel.SetActive(true);
            bannerDisplayed = true;
            return;
        }
        if (!bannerDisplayed && !string.IsNullOrEmpty(data.banner) && shell.Prefs.GetString(StoredKeys.BannerSeen) != BannerAddress(data.banner))
            Context.Scheduler.Start(BannerRoutine(BannerAddress(data.banner)), this);
        bannerDisplayed = true;
    }

    private void OnReceiveMaintanence(SocketIOEvent e)
    {
        // The strict reader on purpose: only the number 1 turns maintenance on, never the text "1".
        if (Inbound.ReadExact<AppMaineneceResponse>(e) is not { } response)
            return;
        if (response.result is not { enabled: 1 } data)
            return;
        ServerText.Show(updates.appMainteneceText, data.message);
        updates.appMaintenecePanel.SetActive(true);
    }

    /// <summary>A bare path is a picture the game server itself serves; anything else is taken as it is.</summary>
    public string BannerAddress(string banner)
    {
        if (!banner.StartsWith('/') || banner.StartsWith("//", StringComparison.Ordinal))
            return banner;
        var s = link() ?? SocketIOSettings.FromConfiguration(Context.Configuration);
        // The server's address may carry a path of its own; the picture sits at the root of its host.
        var host = s.url.Split('/')[0];
        return $"{(s.sslEnabled ? "https" : "http")}://{host}{(s.port > 0 ? $":{s.port}" : "")}{banner}";
    }

    private IEnumerator BannerRoutine(string address)
    {
        var fetch = BannerLoader.FetchAsync(address, lifetime.Token);
        while (!fetch.IsCompleted)
            yield return null;
        if (lifetime.IsCancellationRequested)
            yield break;
        if (!fetch.IsCompletedSuccessfully || fetch.Result is not { } picture)
        {
            shell.Log.Info("banner did not load; none is shown");
            yield break;
        }
        updates.bannerImage.SetSprite(Sprite.Create(picture, new Vector2(0.5f, 0.5f)));
        updates.bannerPanel.SetActive(true);
        shell.Prefs.SetString(StoredKeys.BannerSeen, address);
        shell.Prefs.Save();
    }
}
