/*
 * Clicks the support and information buttons of the settings dialog in the headless shell and
 * checks the links opened and the screens shown. Harness builds a connected shell with support
 * contacts in its configuration, and Opened reads the links that the headless platform collected
 * in place of opening them. A last test compares the written game rules with the server engine's
 * default figures, so the two can't drift apart unnoticed.
 */
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Scene;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Info;

[Collection(SessionCollection.Name)]
public sealed class InfoPanelsTests
{
    private static ShellHarness Harness(string phone = "9000000000") => new ShellHarness(configuration: new Dictionary<string, string?>
    {
        ["Support:Phone"] = phone,
        ["Support:Email"] = "help@ludocash.example",
        ["Support:WhatsAppWebAddress"] = "https://wa.me/",
    }).Connected();

    private static List<string> Opened(ShellHarness h) => ((HeadlessPlatformServices)h.Context.Platform).OpenedUrls;

    /// <summary>
    /// All five spellings must end as 919000000000: punctuation and spaces go, a bare ten-digit
    /// number gains 91, a leading 0 gives way to it, and a number that already has 91 doesn't get
    /// it twice.
    /// </summary>
    [Theory]
    [InlineData("9000000000")]
    [InlineData("(+91)9000000000")]
    [InlineData("+91 90000 00000")]
    [InlineData("919000000000")]
    [InlineData("09000000000")]
    public void WhatsApp_OpensTheSendLink_WithNinetyOneAndTheDigitsOnly(string phone)
    {
        var h = Harness(phone);
        h.Ui.Settings.whatsAppBtn.Click();
        Assert.Equal(["https://wa.me/send?phone=919000000000&text=Hello"], Opened(h));
    }

    [Fact]
    public void EMail_OpensAMailToSupport_AndSaysSoInTheLog()
    {
        var h = Harness();
        h.Ui.Settings.contactUsBtn.Click();
        Assert.Equal(["mailto:help@ludocash.example"], Opened(h));
        Assert.True(h.Log.Contains("Contact us called"));
    }

    [Theory]
    [InlineData("disclaimerBtn", "disclaimerPanel", "18", true)]
    [InlineData("tcBtn", "tcPanel", "withdrawn", true)]
    [InlineData("ppBtn", "ppPanel", "never sell", true)]
    [InlineData("gameRulesBtn", "gameRulesPanel", "third six", true)]
    [InlineData("refundPolicyBtn", "refundPolicyPanel", "refunded in full", false)]
    [InlineData("aboutUsBtn", "aboutUsPanel", "WhatsApp", false)]
    public void EachInformationButton_OpensItsScreenOverSettings_WhichScrolls_AndItsBackButtonClosesIt(string button, string panel, string phrase, bool longerThanTheScreen)
    {
        var h = Harness();
        // The dialog is opened by hand so the test can show that it stays open beneath the screen
        // and after the screen closes.
        h.Ui.Settings.settingPanel.SetActive(true);
        h.Ui.Root.FindDeep<Button>(button)!.Click();
        var screen = h.Ui.Root.FindDeep<Panel>(panel)!;
        // A frame runs between the click and the checks, which read the scroll list's
        // measurements.
        h.Step();
        Assert.True(screen.ActiveSelf);
        Assert.True(h.Ui.Settings.settingPanel.ActiveSelf);
        // Drawn after the settings dialog, so it lies over it.
        var order = h.Ui.Root.Children.ToList();
        Assert.True(order.IndexOf(screen) > order.IndexOf(h.Ui.Settings.settingPanel));
        // Single fails unless the screen holds exactly one scroll list.
        var list = screen.Descendants().OfType<ScrollList>().Single();
        Assert.Contains(list.Content.Children.OfType<Text>(), t => t.Content.Contains(phrase, StringComparison.Ordinal));
        Assert.Equal(longerThanTheScreen, list.MaxScroll > 0);
        // A distance far past any text's length must stop at the end of the list; where the text
        // fits, that end leaves nothing to scroll.
        list.ScrollBy(1e6f);
        Assert.Equal(list.MaxScroll, list.ScrollOffset);
        // The back button's name follows from the panel's: "tcPanel" gives "tcBackBtn". A new
        // screen has to keep to this pattern.
        screen.FindDeep<Button>(panel.Replace("Panel", "BackBtn"))!.Click();
        Assert.False(screen.ActiveSelf);
        Assert.True(h.Ui.Settings.settingPanel.ActiveSelf);
    }

    [Fact]
    public void GameRules_StateTheStandInServersDefaultFigures()
    {
        var rules = string.Join(" ", Ludo.Client.Info.InfoTexts.GameRules);
        var house = new Ludo.Server.Match.Engine.MatchRules();
        // The phrases are built from the engine's values, so changing a default without its text
        // fails here. A limit of 3 missed turns reads "After three missed turns" and any other is
        // written in digits; a void run other than 3 yields "?", so the wording here must then be
        // extended.
        string[] figures =
        [
            $"{house.TurnTime.TotalSeconds} seconds to roll", $"{house.HomeStep} steps from its start", $"{house.HomeBonus} more for each token",
            $"{house.TimeLimit.TotalMinutes}-minute time limit", $"After {(house.MaxMissedTurns == 3 ? "three" : house.MaxMissedTurns.ToString())} missed turns",
            $"{house.TokensPerSeat} tokens each", $"{(house.VoidRunLength == 3 ? "third" : "?")} six in a row",
        ];
        foreach (var figure in figures)
            Assert.Contains(figure, rules);
    }
}
