using Ludo.Server.Hosting;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Server;

public class MatchSettingsTests
{
    private static ServerSettings Read(params (string Key, string Value)[] values) =>
        ServerSettings.Read(new ConfigurationBuilder()
            .AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>("Server:" + v.Key, v.Value)))
            .Build());

    [Fact]
    public void MatchSettings_AreReadFromTheServerSection()
    {
        var s = Read(("Match:BotDelay", "00:00:00"), ("Match:Rules:TurnTime", "00:00:20"), ("Match:Rules:MaxMissedTurns", "2"));
        Assert.Equal(TimeSpan.Zero, s.Match.BotDelay);
        Assert.Equal(TimeSpan.FromSeconds(20), s.Match.Rules.TurnTime);
        Assert.Equal(2, s.Match.Rules.MaxMissedTurns);
        Assert.Equal(TimeSpan.FromMinutes(10), s.Match.Rules.TimeLimit);
        Assert.NotEmpty(Read().Match.BotNames);
    }

    [Theory]
    [InlineData("Match:BotDelay", "-00:00:01")]
    [InlineData("Match:Rules:MaxMissedTurns", "0")]
    public void UnplayableMatchSettings_StopTheServerWithAClearMessage(string key, string value)
    {
        var error = Assert.Throws<InvalidOperationException>(() => Read((key, value)));
        Assert.StartsWith("Server:Match", error.Message);
    }
}
