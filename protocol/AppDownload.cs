namespace Ludo.Protocol;

/// <summary>Where the web site offers the app's package; the update notice's button opens it.</summary>
public static class AppDownload
{
    public const string Path = "/m_zenvaro.apk";
}
