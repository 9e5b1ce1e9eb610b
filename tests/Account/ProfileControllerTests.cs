/*
 * Drives the profile's controller without a window or a server: answers arrive through the faked
 * shell's Receive, and what the controller sends is read back from Emitted. Each test builds its
 * own Rig, so session, scene and log start fresh. The test then acts through the shell, a click or
 * the IProfileEdits interface, and checks the session, the view's texts and which panel is active.
 */
using Ludo.Client.Account;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Settings;
using Ludo.Platform.Timing;
using Ludo.Protocol;
using Ludo.Tests.Fakes;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Account;

/// <summary>The profile's controller alone, on a headless host with the shell faked.</summary>
public sealed class ProfileControllerTests
{
    private sealed class Rig
    {
        public Rig()
        {
            // The context and its time provider share this clock, and the start time is fixed, so
            // a run does not depend on the machine's date.
            var clock = new FrameClock();
            Context = new GameContext(new ConfigurationBuilder().Build(), clock, new FrameTimeProvider(clock, new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero)), Log)
            {
                Settings = new StoredSettings(),
            };
            Shell = new FakeShell(Context);
            View = new ProfileView(Context.Scene.Root, Context.Scene.CanvasSize);
            // Two hidden panels take the place of the identity screens, so ActiveSelf tells which
            // of them the controller opened.
            Aadhaar = Context.Scene.Root.Add(new Panel("aadhaarStandIn", 10, 10, default)).Hidden();
            Pan = Context.Scene.Root.Add(new Panel("panStandIn", 10, 10, default)).Hidden();
            Shell.Navigation.Register(Screen.KycAadhaar, Aadhaar);
            Shell.Navigation.Register(Screen.KycPan, Pan);
            Profile = Context.AddBehaviour(new ProfileController(Shell, View));
            Host = new HeadlessHost(Context);
            Host.Step();
        }

        /// <summary>
        /// Property initializers run before the constructor body, so the constructor can already
        /// pass this sink to the context.
        /// </summary>
        public MemoryLogSink Log { get; } = new();

        public GameContext Context { get; }

        public HeadlessHost Host { get; }

        public FakeShell Shell { get; }

        public ProfileView View { get; }

        public ProfileController Profile { get; }

        public Panel Aadhaar { get; }

        public Panel Pan { get; }
    }

    [Fact]
    public void AnEditAnswerThatIsNoObject_IsLoggedAndChangesNothing_ADuplicatedKeyTakesTheLast()
    {
        var r = new Rig();
        r.Shell.Session.upiId = "asha@okaxis";
        r.Shell.Navigation.Show(Screen.Profile);
        Assert.Equal("asha@okaxis", r.View.payoutTexts["UpiEdit"].Content);

        // This is valid JSON whose root is an array, so it has to be turned down by its shape and
        // not by a parse error.
        r.Shell.Receive(GameEvents.ProfileEdit, "[\"UpiEdit\",\"x@y\"]");
        Assert.Equal(("asha@okaxis", "asha@okaxis"), (r.Shell.Session.upiId, r.View.payoutTexts["UpiEdit"].Content));
        Assert.True(r.Log.Contains("\"ProfileEdit\" is not a JSON object; ignored"));

        // With both keys doubled, the last ones win: UpiEdit with the second value. The empty
        // ifscCode below shows that the first "edit" had no effect.
        r.Shell.Receive(GameEvents.ProfileEdit, """{"edit":"IfscEdit","edit":"UpiEdit","pStr":"a@b","pStr":"asha.devi@okhdfc"}""");
        Assert.Equal(("asha.devi@okhdfc", "asha.devi@okhdfc"), (r.Shell.Session.upiId, r.View.payoutTexts["UpiEdit"].Content));
        Assert.Equal("", r.Shell.Session.ifscCode);
    }

    [Theory]
    [InlineData("AadharEdit", true, false)]
    [InlineData("PanEdit", false, true)]
    public void IdentityEdits_OpenTheKycScreenOnTheirOwnForm(string key, bool aadhaar, bool pan)
    {
        var r = new Rig();
        r.Profile.ClickProfileBtn();
        Assert.True(r.Host.Click(r.View.editButtons[key].Name));
        Assert.Equal((aadhaar, pan), (r.Aadhaar.ActiveSelf, r.Pan.ActiveSelf));
        // These two keys leave the text dialog closed, unlike the payout details.
        Assert.False(r.View.profileEditPanel.ActiveSelf);
    }

    [Fact]
    public void ProfileEdits_SendTheEditAsItIs()
    {
        var r = new Rig();
        r.Shell.Session.email = "9876543210";
        IProfileEdits edits = r.Profile;
        edits.Submit("PanEdit", "ABCDE1234F");
        // Single fails on no message as well as on two, so one Submit must send exactly one event.
        var (name, json) = Assert.Single(r.Shell.Emitted);
        Assert.Equal(GameEvents.ProfileEdit, name);
        Assert.Contains("\"profile_edit\":\"PanEdit\"", json, StringComparison.Ordinal);
        Assert.Contains("\"profile_edit_str\":\"ABCDE1234F\"", json, StringComparison.Ordinal);
        Assert.Contains("\"email\":\"9876543210\"", json, StringComparison.Ordinal);
    }
}
