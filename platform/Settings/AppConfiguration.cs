using Microsoft.Extensions.Configuration;

namespace Ludo.Platform.Settings;

/// <summary>
/// Deployment settings: a JSON file beside the program, then LUDO_-prefixed environment variables
/// (LUDO_Server__Port), then the command line (--Server:Port=3001). Later sources win.
/// </summary>
public static class AppConfiguration
{
    public const string EnvironmentPrefix = "LUDO_";

    /// <summary>Switches the program reads itself; they are not settings.</summary>
    public static readonly string[] Switches = ["--headless"];

    public static IConfigurationRoot Build(string[] args, string settingsFile, string? baseDirectory = null, IDictionary<string, string?>? overrides = null)
    {
        var settingsArgs = args.Where(a => !Switches.Contains(a, StringComparer.OrdinalIgnoreCase)).ToArray();
        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile(settingsFile, optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(settingsArgs);
        if (overrides is not null)
            builder.AddInMemoryCollection(overrides);
        return builder.Build();
    }

    /// <summary>The user's data folder: the Storage:DataDir setting, else the platform's local application data (XDG_DATA_HOME on Linux).</summary>
    public static string DataDirectory(IConfiguration configuration, string appName)
    {
        var configured = configuration["Storage:DataDir"];
        if (!string.IsNullOrWhiteSpace(configured))
            return Path.GetFullPath(configured);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(local))
            local = Path.Combine(Path.GetTempPath(), "ludo-data");
        return Path.Combine(local, appName);
    }
}
