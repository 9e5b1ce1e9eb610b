/*
 * Drives the shell frame by frame and checks duties that hang on elapsed time, such as heartbeats,
 * the resend countdown, the timer ring, the spinner and the alarm, along with a few that follow
 * from a click or a stored setting. Each test builds its own ShellHarness, changes some state,
 * runs frames, and then reads widgets, recorded socket sends or played clips. A change that a
 * frame has to pick up needs a Step before the assertion.
 */
using Ludo.Client.Account;
using Ludo.Client.Shell;
using Ludo.Protocol;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Shell;

[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public class FrameDutyTests
{
    /// <summary>
    /// Counts since the harness was built, so a test looking for a new heartbeat compares with a
    /// count taken earlier.
    /// </summary>
    private static int HeartbeatsSent(ShellHarness h) => h.Socket.SentRecords(GameEvents.ContinueSockets).Count();

    /// <summary>
    /// About two seconds pass between setting the time and the next heartbeat. 73.5 becomes 75.5 s,
    /// which is 1 min 15 s and gives "15"; 118.5 becomes 120.5 s, exactly two minutes and a half
    /// second, and gives "0". -3.5 becomes -1.5 s and goes out as "1", without its sign. The half
    /// second keeps a beat that is one frame late on the same whole second.
    /// </summary>
    [Theory]
    [InlineData(73.5, "15")]
    [InlineData(28.5, "30")]
    [InlineData(118.5, "0")]
    [InlineData(-3.5, "1")]
    public void Heartbeat_CarriesTheSecondsComponentOfTheTimeSinceTheLastConnection(double agoWhenSet, string expected)
    {
        var h = new ShellHarness().Connected();
        h.Step(300);
        var before = HeartbeatsSent(h);
        // Right after a heartbeat the next is two seconds away.
        h.StepUntil(() => HeartbeatsSent(h) > before, LudoManager.HeartbeatSeconds + 1, "a heartbeat");
        h.Manager.previousTime = h.Wall.GetLocalNow().DateTime - TimeSpan.FromSeconds(agoWhenSet);
        var count = HeartbeatsSent(h);
        h.StepUntil(() => HeartbeatsSent(h) > count, LudoManager.HeartbeatSeconds + 1, "the next heartbeat");
        Assert.Equal(expected, h.Socket.SentRecords(GameEvents.ContinueSockets).Last().seconds);
    }

    [Fact]
    public void Heartbeat_WaitsWhileTheLinkIsDown_GoesAtOnceWhenItComesUp_AndAReplyResetsTheTime()
    {
        var h = new ShellHarness();
        h.StepSeconds(10.1);
        Assert.Equal(0, HeartbeatsSent(h));

        h.Socket.SetLink(true);
        h.Step();
        Assert.Equal(1, HeartbeatsSent(h));
        // Forty seconds put previousTime well behind the clock, so the equality below shows that
        // the reply moved it.
        h.StepSeconds(40);
        h.Socket.Raise(GameEvents.ContinueSockets);
        h.Step();
        Assert.Equal(h.Wall.GetLocalNow().DateTime, h.Manager.previousTime);
        var record = h.Socket.SentRecords(GameEvents.ContinueSockets).First();
        Assert.Equal(0, record.test);
        Assert.Equal("", record.email);
    }

    [Fact]
    public void Heartbeat_KeepsTwoSecondsOfWallTime_OverUnevenFrames_AndAKickWithSlowFrames()
    {
        // The test holds the clock itself, so that it can stamp each heartbeat with wall time.
        var wall = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
        var origin = wall.GetUtcNow();
        var h = new ShellHarness(wall: wall);
        var sent = new List<double>();
        // Frames of uneven length; the longest is the "one frame" a heartbeat may come late by.
        double[] uneven = [1.0 / 60, 1.0 / 60, 0.05, 1.0 / 30, 0.02];
        const double longest = 0.05;
        var frames = 0;
        // Moves the wall first, then runs one frame, and stamps what that frame sent. The loop
        // adds one entry for each send, so two heartbeats in one frame would show up as two equal
        // times.
        void Frame(double seconds)
        {
            wall.Advance(TimeSpan.FromSeconds(seconds));
            var before = HeartbeatsSent(h);
            h.Step(1, seconds);
            for (var i = before; i < HeartbeatsSent(h); i++)
                sent.Add((wall.GetUtcNow() - origin).TotalSeconds);
        }
        // Runs frames until the wall has moved on by the given seconds; the last frame may
        // overshoot. The frames counter is shared between calls, so the uneven pattern goes on
        // where it stopped.
        void Run(double seconds, double[] lengths)
        {
            for (var end = (wall.GetUtcNow() - origin).TotalSeconds + seconds; (wall.GetUtcNow() - origin).TotalSeconds < end; frames++)
                Frame(lengths[frames % lengths.Length]);
        }
        // After one at time a, the k-th lands k intervals on, at most one frame late, whatever came between.
        void OnTheGrid(IReadOnlyList<double> times, double a)
        {
            // Each time is measured from the first and not from its neighbour, so small delays
            // cannot add up unseen: the fourth (k = 3) must land between 6 and 6.05 s. The 1e-6
            // absorbs rounding.
            for (var k = 0; k < times.Count; k++)
                Assert.InRange(times[k] - a, 2.0 * k - 1e-6, 2.0 * k + longest + 1e-6);
        }

        Frame(1.0 / 60);
        h.Socket.SetLink(true);
        Frame(1.0 / 60);
        Assert.Single(sent);
        var up = sent[0];
        Run(9, uneven);
        var firstSpell = sent.ToList();
        // Nine seconds hold the beats at 0, 2, 4, 6 and 8.
        Assert.Equal(5, firstSpell.Count);
        OnTheGrid(firstSpell, up);

        // The server kicks the link; while it is down, frames are slow (0.4 s each, clamped to 0.25 s of frame time).
        h.Socket.SetLink(false);
        // Twelve frames of 0.4 s are 4.8 s on the wall but 3 s of clamped frame time, so an
        // interval counted in frame time would fall behind here. The beats due about 10 and 12 s
        // after the first both fall into this outage, yet a single one follows it.
        Run(4.8, [0.4]);
        Assert.Equal(firstSpell.Count, sent.Count);

        h.Socket.SetLink(true);
        var returned = (wall.GetUtcNow() - origin).TotalSeconds;
        Frame(1.0 / 60);
        // The one owed from the outage goes at once, alone.
        Assert.Equal(firstSpell.Count + 1, sent.Count);
        Run(9, uneven);
        var secondSpell = sent.Skip(firstSpell.Count).ToList();
        Assert.InRange(secondSpell[0] - returned, 0, longest);
        Assert.Equal(5, secondSpell.Count);
        // The grid starts anew at the first beat after the outage; it does not continue from the
        // first spell.
        OnTheGrid(secondSpell, secondSpell[0]);
        // A late beat followed by a punctual one makes a gap shorter than two seconds, so the
        // tolerance goes both ways.
        Assert.All(secondSpell.Zip(secondSpell.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 2 - longest, 2 + longest));
    }

    [Fact]
    public void ResendCountdown_Reads59First_NeverShows60_AndEndsWithTheResendButton()
    {
        var h = new ShellHarness().Connected();
        h.Account.clickResend();
        var seen = new HashSet<string>();
        h.Step();
        Assert.Equal("Resend code in 59", h.Ui.Code.resendTxt.Content);
        h.StepUntil(() =>
        {
            // The button is looked at before the text is recorded, because the text is empty once
            // the button shows and would count as one more entry.
            if (h.Ui.Code.resendBtn.ActiveSelf)
                return true;
            seen.Add(h.Ui.Code.resendTxt.Content);
            return false;
        }, AccountController.ResendSeconds + 1, "the end of the resend countdown");
        Assert.DoesNotContain("Resend code in 60", seen);
        Assert.Contains("Resend code in 0", seen);
        // Sixty different texts are 59 down to 0, so no second was skipped.
        Assert.Equal(60, seen.Count);
        Assert.Equal("", h.Ui.Code.resendTxt.Content);
        Assert.False(h.Ui.Code.verifyBtn.ActiveSelf);
        Assert.True(h.Ui.Code.resendBtn.ActiveSelf);
        // The next countdown starts from the beginning again.
        h.Account.clickResend();
        h.Step();
        Assert.Equal("Resend code in 59", h.Ui.Code.resendTxt.Content);
    }

    [Fact]
    public void TimerRing_FillsIn200Over6Seconds_AndStopsFull()
    {
        var h = new ShellHarness();
        h.Step();
        h.StepSeconds(10);
        // Ten seconds at 6 a second make 60 of 200. The ring is full after about 33.3 s, so the 30
        // s that follow would carry it to 240 if it did not stop.
        Assert.Equal(60f / 200f, h.Ui.Board._bar.FillAmount, 2);
        h.StepSeconds(30);
        Assert.Equal(1f, h.Ui.Board._bar.FillAmount);
        // Sets the ring at once, without a frame: 50 of 200 is a quarter.
        h.Match.barChange(50);
        Assert.Equal(0.25f, h.Ui.Board._bar.FillAmount);
    }

    [Fact]
    public void Spinner_TurnsClockwiseAt300DegreesASecond_WhileLoading()
    {
        var h = new ShellHarness();
        h.Step();
        var before = h.Manager.loadingCount;
        // Two frames of 0.25 s turn it by 300 × 0.5 = 150 degrees, and clockwise means that
        // loadingCount falls. The harness is already loading here, so nothing has to switch it on.
        h.StepSeconds(0.5, 0.25);
        Assert.Equal(before - 150f, h.Manager.loadingCount, 2);
        h.Manager.SetLoading(false);
        var stopped = h.Manager.loadingCount;
        h.StepSeconds(1);
        Assert.Equal(stopped, h.Manager.loadingCount);
    }

    [Fact]
    public void NotificationAlarm_AlternatesTheIndicatorEveryTwoThirdsOfASecond()
    {
        var h = new ShellHarness();
        h.Step();
        h.Manager.notifyAlarmChe = true;
        var shown = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            // The extra 0.01 s carries each sample just past the switch; over four rounds it adds
            // up to 0.04 s, far from the next one. A sprite outside the set would give index -1
            // and fail.
            h.StepSeconds(2.0 / 3 + 0.01, 1.0 / 60);
            shown.Add(Array.IndexOf(h.Ui.TopBar.notifyIndicators, h.Ui.TopBar.notifyBtnImage.Sprite));
        }
        Assert.Equal([0, 1, 0, 1], shown);
    }

    [Fact]
    public void CropCancelledOrWithNoPicture_ClosesTheEditor_AndChangesNoPicture()
    {
        foreach (var click in new[] { "cancel", "crop" })
        {
            var h = new ShellHarness();
            h.Step();
            var before = h.Ui.TopBar.avatarBtnImage.Sprite;
            h.Ui.Profile.cameraView.SetActive(true);
            h.Ui.Profile.photoEditPanel.SetActive(true);
            // The stored click is how the editor's outcome reaches the frame, which acts on it and
            // writes "non" back. No picture was chosen, so "crop" must end just as "cancel" does.
            h.Settings.SetString(StoredKeys.AvatarClick, click);
            h.Step();
            Assert.False(h.Ui.Profile.cameraView.ActiveSelf);
            Assert.False(h.Ui.Profile.photoEditPanel.ActiveSelf);
            Assert.Equal("non", h.Settings.GetString(StoredKeys.AvatarClick));
            Assert.Same(before, h.Ui.TopBar.avatarBtnImage.Sprite);
        }
    }

    [Fact]
    public void Muted_PlaysNothing_Unmuted_PlaysTheNamedClipOnly()
    {
        var h = new ShellHarness(s => s.SetInt(StoredKeys.MuteAll, 1));
        h.Step();
        // Runs from one below the first clip to one above the last; once unmuted, -1 and 5 must
        // still play nothing.
        for (var i = -1; i <= 5; i++)
            h.Manager.soundPlay(i);
        Assert.Empty(h.Audio.Played);

        h.Settings.SetInt(StoredKeys.MuteAll, 0);
        for (var i = -1; i <= 5; i++)
            h.Manager.soundPlay(i);
        Assert.Equal(["clip0", "clip1", "clip2", "clip3", "clip4"], h.Audio.Played.Select(v => v.Clip.Name));
    }

    [Fact]
    public void SettingsPanelAndMuteToggle_WorkByClicks()
    {
        var h = new ShellHarness().Connected();
        h.Ui.TopBar.topPanel.SetActive(true);
        Assert.True(h.Host.Click("settingsBtn"));
        Assert.True(h.Ui.Settings.settingPanel.ActiveSelf);
        Assert.True(h.Host.Click("muteToggle"));
        Assert.Equal(1, h.Settings.GetInt(StoredKeys.MuteAll));
        Assert.True(h.Host.Click("muteToggle"));
        Assert.Equal(0, h.Settings.GetInt(StoredKeys.MuteAll));
        Assert.True(h.Host.Click("settingsBackBtn"));
        Assert.False(h.Ui.Settings.settingPanel.ActiveSelf);
        Assert.Equal(2, h.Audio.Played.Count);
    }

    [Fact]
    public void SaveScoreAndLoginAnimation_ShowWhatTheyAreGiven()
    {
        var h = new ShellHarness();
        h.Step();
        // Points are paise: 150050 is 1500 rupees and 50 paise, shown without the trailing zero.
        h.Session.points = 150050;
        h.Account.saveScore();
        Assert.Equal("₹1500.5", h.Ui.TopBar.playerCashTxt.Content);
        h.Account.setLoginObj1Anim(true);
        Assert.True(h.Ui.Login.loginPanelAnim.Animator!.GetBool("SetLogin"));
        Assert.True(h.Ui.Login.loginObj1.Animator!.GetBool("SetObject1"));
    }
}
