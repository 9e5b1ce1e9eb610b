namespace Ludo.Server.Hosting;

/// <summary>The two values of "Server:Mode".</summary>
public static class ServerMode
{
    public const string Production = "production";
    public const string Local = "local";
}
