using Ludo.Server;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Server;

public sealed class ServerSettingsTests
{
    [Fact]
    public void Read_WithoutValues_GivesDefaults()
    {
        var settings = ServerSettings.Read(Configuration());

        Assert.Equal(("127.0.0.1", 3000, 25000, 20000), (settings.Host, settings.Port, settings.PingInterval, settings.PingTimeout));
        Assert.Equal("data", settings.DataDir);
    }

    [Theory]
    [InlineData("Server:")] // the whole configuration
    [InlineData("")] // a section handed over on its own
    public void Read_TakesServerSectionOrTheSectionGiven(string prefix)
    {
        var configuration = Configuration((prefix + "Port", "0"), (prefix + "DataDir", "/tmp/ludo"), (prefix + "PingInterval", "100"));
        var settings = ServerSettings.Read(configuration);

        Assert.Equal((0, "/tmp/ludo", 100), (settings.Port, settings.DataDir, settings.PingInterval));
    }

    [Theory]
    [InlineData("Port", "70000")]
    [InlineData("Port", "-1")]
    [InlineData("Port", "abc")]
    [InlineData("PingInterval", "0")]
    [InlineData("PingTimeout", "-5")]
    [InlineData("MaxFrameBytes", "10")]
    [InlineData("SendQueueFrames", "1")]
    [InlineData("SendQueueBytes", "1000")]
    [InlineData("LogLevel", "Loud")]
    public void Read_WithBadValue_FailsNamingTheSetting(string key, string value)
    {
        var error = Assert.Throws<InvalidOperationException>(() => ServerSettings.Read(Configuration(("Server:" + key, value))));

        Assert.Contains(key, error.Message);
    }

    private static IConfiguration Configuration(params (string Key, string Value)[] values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => KeyValuePair.Create(v.Key, (string?)v.Value))).Build();
}
