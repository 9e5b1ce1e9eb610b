/*
 * Drives the info controller with server events given as raw JSON and checks the shell calls,
 * panel states and log lines that follow. The constructor builds a headless host, a fake shell and
 * the views, then runs one frame, so each test starts from a running controller. Events go in
 * through FakeShell.Receive, which needs no further step before the result is checked. Requests
 * the controller sends are read back from the shell's Emitted list.
 */
using Ludo.Client.Info;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Settings;
using Ludo.Platform.Timing;
using Ludo.Protocol;
using Ludo.Tests.Fakes;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Info;

/// <summary>The info controller alone on a headless host, with the shell faked.</summary>
public sealed class InfoControllerTests
{
    private readonly MemoryLogSink log = new();
    private readonly HeadlessHost host;
    private readonly FakeShell shell;
    private readonly UpdatesView updates;

    public InfoControllerTests()
    {
        // The time provider takes its time from this clock, which starts at a fixed moment, so
        // results do not depend on the machine's date. The version 1.0.10 is the one that
        // announced versions are measured against below.
        var clock = new FrameClock();
        var context = new GameContext(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["App:Version"] = "1.0.10" }).Build(),
            clock, new FrameTimeProvider(clock, new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero)), log)
        {
            Settings = new StoredSettings(),
        };
        host = new HeadlessHost(context);
        shell = new FakeShell(context);
        var root = context.Scene.Root;
        var canvas = context.Scene.CanvasSize;
        // The templates node is hidden, so what is built under it is not shown as part of the
        // scene.
        var templates = root.Add(new Ludo.Platform.Scene.Node("Templates")).Hidden();
        updates = new UpdatesView(root, shell.Menu.GameModeObj, canvas);
        Controller = context.AddBehaviour(new InfoController(shell, new InfoPanelsView(root, canvas), new NotificationsView(root, templates, canvas),
            new ShareView(root, canvas), updates, () => new SocketIOSettings()));
        // The first frame runs before any test body, since the tests deliver events without
        // stepping the host themselves.
        host.Step();
    }

    private InfoController Controller { get; }

    /// <summary>
    /// Matches the whole log message, so a change to the client's wording makes the count 0 and
    /// fails the tests that expect a warning.
    /// </summary>
    private int Ignored(string eventName) => log.Entries.Count(e => e.Message == $"\"{eventName}\" is not a JSON object; ignored");

    [Fact]
    public void Start_RegistersTheFourServerEvents()
    {
        Assert.All([GameEvents.AppUpdates, GameEvents.Maintainence, GameEvents.GetNotifications, GameEvents.NotificationsAlarm],
            name => Assert.True(shell.Handles(name), name));
    }

    // The bell's alarm as the shell is told to switch it: a duplicated key takes its last value; a payload that is not
    // an object leaves the alarm as it was and says so once in the log.
    [Theory]
    [InlineData("""{"alarm": "yes"}""", new[] { true }, 0)]
    [InlineData("""{"alarm": "no"}""", new[] { false }, 0)]
    [InlineData("""{"alarm": "yes", "alarm": "no"}""", new[] { false }, 0)]
    [InlineData("""{"alarm": "no", "alarm": "yes"}""", new[] { true }, 0)]
    [InlineData("""{}""", new[] { false }, 0)]
    [InlineData("""["yes"]""", new bool[0], 1)]
    [InlineData("yes", new bool[0], 1)]
    public void Alarm_SwitchesTheShellsBell(string json, bool[] switched, int warnings)
    {
        shell.Receive(GameEvents.NotificationsAlarm, json);
        // The whole sequence is compared: an empty array means the shell was not called at all,
        // while one false means it was told once to switch off. An empty object therefore counts
        // as "no", but an array or bare text as no instruction.
        Assert.Equal(switched, shell.NotificationAlarms);
        Assert.Equal(warnings, Ignored(GameEvents.NotificationsAlarm));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""[{"result": {"version": "9.9"}}]""")]
    [InlineData("\"9.9\"")]
    public void Updates_ThatAreNotAnObject_LeaveTheScreenAsItWas(string json)
    {
        // A good event first puts a known message on the screen. It announces the installed
        // version, so the update panel stays shut and a later opening could only come from the bad
        // payload.
        shell.Receive(GameEvents.AppUpdates, """{"result": {"version": "1.0.10", "purchase_message": "Add ₹100 today"}}""");
        shell.Receive(GameEvents.AppUpdates, json);
        Assert.Equal("Add ₹100 today", updates.purchaseMessageT.Content);
        Assert.False(updates.appUpdatePanel.ActiveSelf);
        Assert.Equal(1, Ignored(GameEvents.AppUpdates));
    }

    [Theory]
    [InlineData("Faster tables", "What's new in 2.0.0: Faster tables")]
    [InlineData("", "")]
    [InlineData("  ", "")]
    public void AnUpdate_ShowsTheReleaseNotesTheServerAnnounces(string notes, string shown)
    {
        // The notes are pasted into the JSON unescaped, so a case with a quote or backslash in
        // them would have to escape it itself. Blank notes must leave out the "What's new" heading
        // too.
        shell.Receive(GameEvents.AppUpdates, "{\"result\": {\"version\": \"2.0.0\", \"updates\": \"" + notes + "\"}}");
        Assert.True(updates.appUpdatePanel.ActiveSelf);
        Assert.Equal(shown, updates.appUpdateNotesT.Content);
    }

    [Fact]
    public void Updates_WithTheVersionGivenTwice_TakeTheLast()
    {
        // Were the first value taken, 1.0.10 would equal the installed version and the panel would
        // stay shut, as in the test above.
        shell.Receive(GameEvents.AppUpdates, """{"result": {"version": "1.0.10", "version": "2.0.0"}}""");
        Assert.True(updates.appUpdatePanel.ActiveSelf);
        Assert.True(Controller.bannerDisplayed);
    }

    /// <summary>
    /// With 10,000 points and no stored key, one request goes out with commission "5"; a stored key
    /// or zero points must stop it.
    /// </summary>
    [Theory]
    [InlineData(false, 10_000L, new[] { "5" })]
    [InlineData(true, 10_000L, new string[0])]
    [InlineData(false, 0L, new string[0])]
    public void ReferCommission_ThroughTheSharingSeam_IsSentUnlessTheStoredKeyIsThere(bool stored, long points, string[] sent)
    {
        if (stored)
            shell.Prefs.SetString(StoredKeys.ReferCommission4, "");
        shell.Session.points = points;
        ISharing sharing = Controller;
        sharing.referCommission();
        // All requests of that name are compared, so a second one fails the first case and any at
        // all fails the others.
        Assert.Equal(sent, shell.Emitted.Where(e => e.Name == GameEvents.ReferCommission).Select(e => TestObject.TryParse(e.Json)!.commission));
    }
}
