/*
 * Checks how ServerSettings.Read turns configuration into settings: the defaults, the two places
 * it looks for keys, the values it refuses and the lobby schedule it builds. Each test makes an
 * in-memory configuration with the Configuration helper, hands it to Read, and looks at the
 * settings returned or at the InvalidOperationException thrown. No server is started and no state
 * is shared, so the tests need no order. The refusal tests match fragments of the message, so
 * renaming a key or rewording a message in the reader breaks them.
 */
using Ludo.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Tests.Server;

public sealed class ServerSettingsTests
{
    [Fact]
    public void Read_WithoutValues_GivesDefaults()
    {
        // No key is mandatory: an empty configuration has to be accepted, not refused.
        var settings = ServerSettings.Read(Configuration());

        Assert.Equal(("127.0.0.1", 3000, 25000, 20000), (settings.Host, settings.Port, settings.PingInterval, settings.PingTimeout));
        Assert.Equal("data", settings.DataDir);
    }

    [Theory]
    [InlineData("Server:")] // the whole configuration
    [InlineData("")] // a section handed over on its own
    public void Read_TakesServerSectionOrTheSectionGiven(string prefix)
    {
        // With the prefix "Server:" the first key is "Server:Port", without it plain "Port", and
        // Read has to find the same values in both shapes. Port 0 counts as a valid port, which
        // ServerNode relies on when it starts nodes with --Server:Port=0.
        var configuration = Configuration((prefix + "Port", "0"), (prefix + "DataDir", "/tmp/ludo"), (prefix + "PingInterval", "100"));
        var settings = ServerSettings.Read(configuration);

        Assert.Equal((0, "/tmp/ludo", 100), (settings.Port, settings.DataDir, settings.PingInterval));
    }

    /// <summary>
    /// Each row sets one bad value and leaves the rest to the defaults, so only that key can cause
    /// the refusal. Port 70000 lies above 65535, the highest TCP port, and an offset of 900 minutes
    /// is 15 hours. LogLevel "2" is refused although it is the number behind LogLevel.Information,
    /// so a plain enum parse, which takes numbers, is not enough. The Database rows are a word that
    /// is no connection string, one without Host, one without Database and one with an unknown
    /// keyword.
    /// </summary>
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
    [InlineData("LogLevel", "2")]
    [InlineData("Money:ReferralSharePercent", "101")]
    [InlineData("Money:FirstDepositBonusPaise", "-1")]
    [InlineData("UtcOffsetMinutes", "900")]
    [InlineData("Money:PayoutCoolDownHours", "-1")]
    [InlineData("Money:CheckMinutes", "-5")]
    [InlineData("Money:CollusionRooms", "-1")]
    [InlineData("Money:CollusionRooms", "1001")]
    [InlineData("Money:CollusionHours", "0")]
    [InlineData("Metrics:Port", "70000")]
    [InlineData("SignIn:WrongTriesPerDay", "0")]
    [InlineData("Limits:LinksPerAddress", "0")]
    [InlineData("Limits:Links", "0")]
    [InlineData("Limits:BufferedBytes", "1000")]
    [InlineData("Limits:RequestBodyBytes", "100")]
    [InlineData("Limits:OpenOrdersPerAccount", "0")]
    [InlineData("Limits:EndedOrderMinutes", "-1")]
    [InlineData("SignIn:UnverifiedTextsPerNumberPerWindow", "0")]
    [InlineData("Database", "postgres")]
    [InlineData("Database", "Database=ludo;Username=ludo;Password=s3cret-pass")]
    [InlineData("Database", "Host=db.internal;Username=ludo;Password=s3cret-pass")]
    [InlineData("Database", "Host=db.internal;Database=ludo;Colour=blue;Password=s3cret-pass")]
    public void Read_WithBadValue_FailsNamingTheSetting(string key, string value)
    {
        // The key is set under "Server:" but looked for in the message without it, so the check
        // holds whether or not the message writes the section name.
        var error = Assert.Throws<InvalidOperationException>(() => ServerSettings.Read(Configuration(("Server:" + key, value))));

        Assert.Contains(key, error.Message);
        // A connection string may carry a password: a refusal never repeats it.
        Assert.DoesNotContain("s3cret", error.Message);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("sqlite", "sqlite")]
    [InlineData("SQLite", "sqlite")]
    [InlineData("Host=127.0.0.1;Port=5433;Database=ludo;Username=ludo", "postgres")]
    public void Read_TakesSqliteOrAPostgresConnectionString(string value, string kind)
    {
        // The setting has to come back exactly as written: "SQLite" keeps its capitals, so it is
        // IsSqlite that must ignore case, not Read that lowers it.
        var settings = ServerSettings.Read(Configuration(("Server:Database", value)));

        Assert.Equal(value, settings.Database);
        Assert.Equal(kind == "postgres", !Ludo.Server.Storage.DatabaseSetting.IsSqlite(settings.Database));
    }

    /// <summary>
    /// "Info", "Warn" and "Off" are not members of LogLevel, so they need a mapping of their own
    /// beside the enum names; "Off" becomes None, the level at which nothing is logged. The "info"
    /// row pins that case does not matter.
    /// </summary>
    [Theory]
    [InlineData("Info", LogLevel.Information)]
    [InlineData("info", LogLevel.Information)]
    [InlineData("Information", LogLevel.Information)]
    [InlineData("Warning", LogLevel.Warning)]
    [InlineData("Warn", LogLevel.Warning)]
    [InlineData("Debug", LogLevel.Debug)]
    [InlineData("Off", LogLevel.None)]
    public void Read_TakesTheOlderLevelNamesAndDotNetOnes(string name, LogLevel level) =>
        Assert.Equal(level, ServerSettings.Read(Configuration(("Server:LogLevel", name))).MinimumLevel);

    /// <summary>
    /// A colon in a key opens a nested section and a number between colons is a list index, so
    /// "Server:Lobby:Tables:0:Id" is the Id of the first table. Keys must differ within one call,
    /// since the in-memory provider adds them to a dictionary that ignores case.
    /// </summary>
    private static IConfiguration Configuration(params (string Key, string Value)[] values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => KeyValuePair.Create(v.Key, (string?)v.Value))).Build();

    [Fact]
    public void Read_TakesASchedule_AndNestedSections()
    {
        var settings = ServerSettings.Read(Configuration(
            ("Server:Lobby:Tables:0:Id", "t1"), ("Server:Lobby:Tables:0:Name", "1v1 Battle"), ("Server:Lobby:Tables:0:LobbyType", "1v1 Battle"),
            ("Server:Lobby:Tables:0:EntryPaise", "2000"), ("Server:Lobby:Tables:0:PrizesPaise:0", "3400"), ("Server:Lobby:Tables:0:IntervalSeconds", "120"),
            ("Server:Money:FirstDepositBonusPaise", "0"), ("Server:Notices:AppVersion", "2.0")));

        var table = Assert.Single(settings.Lobby.Schedule);
        // Seats is not among the values given, so the 2 has to be worked out from the 1v1 table.
        // The prize pool is the sum of the prizes, here the single 3400, and it is accepted
        // because two fees of 2000 bring in 4000.
        Assert.Equal(("t1", 2, 2000L, 3400L, 120), (table.Id, table.Seats, table.EntryPaise, table.PrizePoolPaise, table.IntervalSeconds));
        // A bonus of 0 that was asked for must stay 0 and not be taken for a missing value.
        // ReferralSharePercent is not given, so its default of 10 must survive although another
        // key of the same Money section is set.
        Assert.Equal((0L, "2.0", 10), (settings.Money.FirstDepositBonusPaise, settings.Notices.AppVersion, settings.Money.ReferralSharePercent));
    }

    /// <summary>
    /// Each row breaks one rule. In the first the prize is covered, 3400 out of 2 x 2000, but bots
    /// are allowed at a table with a fee. In the second the fees bring in 2 x 1000 = 2000, less
    /// than the prize of 2100. In the third the fee itself is below zero.
    /// </summary>
    [Theory]
    [InlineData("2000", "3400", "true", "bots may fill only free tables")]
    [InlineData("1000", "2100", "false", "exceed the fees")]
    [InlineData("-5", "", "false", "negative")]
    public void Read_RefusesAScheduleThatCannotBePaidHonestly(string entry, string prize, string bots, string message)
    {
        var values = new List<(string, string)>
        {
            ("Server:Lobby:Tables:0:Id", "t1"), ("Server:Lobby:Tables:0:Name", "1v1 Battle"), ("Server:Lobby:Tables:0:LobbyType", "1v1 Battle"),
            ("Server:Lobby:Tables:0:EntryPaise", entry), ("Server:Lobby:Tables:0:Bots", bots),
        };
        // An empty prize leaves the key out altogether, so the row with the negative fee is a
        // table without prizes and fails for its fee alone.
        if (prize.Length > 0)
            values.Add(("Server:Lobby:Tables:0:PrizesPaise:0", prize));
        var error = Assert.Throws<InvalidOperationException>(() => ServerSettings.Read(Configuration([.. values])));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// The first two rows lie just outside the accepted round, on either side, and the third is no
    /// number at all. In the last row the message must be about the table's interval of 10 seconds,
    /// not the round of 5: a short round does not lower the floor of 30 for a table listed in the
    /// configuration.
    /// </summary>
    [Theory]
    [InlineData("1", "", "Server:Lobby:RoundSeconds")]
    [InlineData("3601", "", "Server:Lobby:RoundSeconds")]
    [InlineData("abc", "", "RoundSeconds")]
    [InlineData("5", "10", "Server:Lobby:Tables:0:IntervalSeconds must be between 30")]
    public void Read_RefusesARoundOutOfRange_AndListedTablesKeepTheirFloor(string round, string interval, string message)
    {
        var values = new List<(string, string)> { ("Server:Lobby:RoundSeconds", round) };
        // Only the row with an interval lists a table; the others must be refused for the round
        // alone, with the built-in schedule in place.
        if (interval.Length > 0)
        {
            values.AddRange([("Server:Lobby:Tables:0:Id", "t1"), ("Server:Lobby:Tables:0:Name", "1v1 Battle"),
                ("Server:Lobby:Tables:0:LobbyType", "1v1 Battle"), ("Server:Lobby:Tables:0:IntervalSeconds", interval)]);
        }
        var error = Assert.Throws<InvalidOperationException>(() => ServerSettings.Read(Configuration([.. values])));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Read_ByDefault_KeepsTheMinuteRound()
    {
        var schedule = ServerSettings.Read(Configuration()).Lobby.Schedule;
        // The comparison covers length and order, so adding, removing or moving a table of the
        // default schedule fails here as much as changing an interval does.
        Assert.Equal([60, 60, 180, 300, 300, 300, 600], schedule.Select(t => t.IntervalSeconds));
    }
}
