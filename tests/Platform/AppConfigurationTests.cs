/*
 * Checks which source wins when a setting is given twice, and where the data folder ends up. The
 * test runner makes a new instance for each test, so each gets its own temporary folder, which
 * Dispose removes.
 */
using Ludo.Platform.Settings;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Platform;

public sealed class AppConfigurationTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("ludo-config-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void CommandLineBeatsTheSettingsFile_AndTheHeadlessSwitchIsNotASetting()
    {
        File.WriteAllText(Path.Combine(dir, "client.settings.json"), """{ "Server": { "Host": "file.example", "Port": 3000 }, "Support": { "Email": "a@b.c" } }""");
        var config = AppConfiguration.Build(["--headless", "--Server:Port=4100"], "client.settings.json", dir);
        // The host is absent from the command line and so still comes from the file, while port
        // 4100 replaces the file's 3000.
        Assert.Equal("file.example", config["Server:Host"]);
        Assert.Equal("4100", config["Server:Port"]);
        Assert.Equal("a@b.c", config["Support:Email"]);
    }

    [Fact]
    public void DataDirectory_FollowsTheSettingWhenGiven()
    {
        var given = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Storage:DataDir"] = dir }).Build();
        Assert.Equal(Path.GetFullPath(dir), AppConfiguration.DataDirectory(given, "App"));
        // Without the setting the parent folder depends on the machine, so only the last path
        // segment is compared.
        var fallback = AppConfiguration.DataDirectory(new ConfigurationBuilder().Build(), "App");
        Assert.EndsWith(Path.DirectorySeparatorChar + "App", fallback);
    }
}
