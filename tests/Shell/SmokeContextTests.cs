using Ludo.Client;
using Ludo.Client.Shell;
using Ludo.Platform.Logging;
using Ludo.Platform.Settings;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Tests.Shell;

/// <summary>A smoke run on a device where a player is signed in: it plays as a device of its own and leaves the player's sign-in alone.</summary>
public sealed class SmokeContextTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHeadlessContext_OfASmokeRun_HasNoStoredSignIn_AndADeviceOfItsOwn(bool smoke)
    {
        var data = Directory.CreateTempSubdirectory("ludo-smoke-context-").FullName;
        var stored = new StoredSettings(Path.Combine(data, "settings.json"), Logger.Null);
        stored.SetString(StoredKeys.Sign, "true");
        stored.SetString(StoredKeys.Username, "9876543210");
        stored.Save();
        var device = DeviceIdentity.Get(data);
        var values = new Dictionary<string, string?>();
        if (smoke)
            values["Smoke:Matches"] = "1";

        var context = ClientProgram.CreateHeadlessContext(new ConfigurationBuilder().AddInMemoryCollection(values).Build(), data, NullLoggerFactory.Instance);
        context.Settings.SetString(StoredKeys.MuteAll, "1");
        context.Settings.Save();

        Assert.Equal(smoke ? "" : "9876543210", context.Settings.GetString(StoredKeys.Username));
        Assert.Equal(!smoke, context.DeviceId == device);
        // The player's own file is as they left it, whatever the run stored.
        var after = new StoredSettings(Path.Combine(data, "settings.json"), Logger.Null);
        Assert.Equal(("true", smoke ? "" : "1"), (after.GetString(StoredKeys.Sign), after.GetString(StoredKeys.MuteAll)));
    }
}
