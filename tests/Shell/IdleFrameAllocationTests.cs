using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Input;
using Ludo.Protocol;
using Ludo.Tests.Account;
using Ludo.Tests.Lobby;
using Ludo.Tests.Match;

namespace Ludo.Tests.Shell;

/// <summary>
/// A screen left alone allocates nothing: every frame that shows the same texts as the one before and sends nothing
/// to the server runs without a managed allocation, however much moves, fades or turns on it, so an idle app never
/// feeds the collector (whose young generation then grows, and the process's memory with it). Frames that show a new
/// text (a countdown's second, the match clock) or send the heartbeat may allocate; they are the few.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class IdleFrameAllocationTests
{
    // Bytes all the quiet frames together may allocate: nothing per frame, and room for no more than a stray one-off.
    private const long Budget = 256;

    // Ten seconds of frames after the warm-up; at least nine in ten of them must be quiet, so the rule is not met by
    // a screen that changes all the time.
    private const int Frames = 600;

    private const string Number = SignInHarness.Number;

    private static string UserRecord =>
        $$"""{"status":"yes","name":"Asha Devi","id":"17","email":"{{Number}}","mobile":"{{Number}}","chips":25,"cash":0,"played":"3","referral_code":"ABCD2345"}""";

    [Theory]
    [InlineData("login screen")]
    [InlineData("code panel counting down to resend, two digits typed")]
    [InlineData("menu, signed in")]
    [InlineData("lobby, two tables listed")]
    [InlineData("board, another seat's turn, match clock running")]
    public void IdleFrames_ThatShowNoNewText_AllocateNothing(string screen)
    {
        var h = Open(screen);
        var recorder = new Recorder();
        var input = new InputSnapshot();
        void Frame() => h.Host.Loop.RunFrame(ShellHarness.Frame, input, recorder.Next());

        // Warm-up: first layouts, pictures made on first use, lists grown to the screen's size.
        for (var i = 0; i < 10 * 60; i++)
            Frame();

        var quiet = 0;
        long quietBytes = 0;
        var worst = (Frame: -1, Bytes: 0L);
        for (var i = 0; i < Frames; i++)
        {
            var sent = h.Socket.Sent.Count;
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (h.Socket.Sent.Count != sent || !recorder.SameTextsAsBefore)
                continue;
            quiet++;
            quietBytes += bytes;
            if (bytes > worst.Bytes)
                worst = (i, bytes);
        }

        Assert.True(quiet >= Frames * 9 / 10, $"{screen}: only {quiet} of {Frames} frames showed no new text and sent nothing");
        Assert.True(quietBytes <= Budget,
            $"{screen}: {quiet} quiet frames allocated {quietBytes} bytes (frame {worst.Frame} alone {worst.Bytes})");
    }

    private static ShellHarness Open(string screen)
    {
        switch (screen)
        {
            case "login screen":
                return SignInHarness.Start();
            case "code panel counting down to resend, two digits typed":
            {
                var h = SignInHarness.Start();
                h.SubmitNumber();
                h.AskedForCode();
                Assert.True(h.Ui.Code.otpField.IsFocused);
                // The field shows dots for what was typed, with the caret blinking after them.
                h.Host.Type("12");
                h.Step();
                Assert.Equal("••", h.Ui.Code.otpField.DisplayText);
                return h;
            }
            case "menu, signed in":
            {
                // A returning player: the stored sign-in signs in again as the link comes up.
                var h = SignInHarness.Start(stored: s =>
                {
                    s.SetString(StoredKeys.Sign, "true");
                    s.SetString(StoredKeys.Username, Number);
                });
                Assert.Single(h.Socket.SentRecords(GameEvents.UserRegister));
                h.Answer(GameEvents.VerifyUser, UserRecord);
                h.Answer(GameEvents.GetDeposit, """{"status":"yes","chips":25}""");
                Assert.True(h.Ui.Menu.MenuScreenObj.ActiveInHierarchy);
                Assert.False(h.Manager.loadingChe);
                return h;
            }
            case "lobby, two tables listed":
            {
                var h = new ShellHarness().Connected();
                h.Ui.Menu.MenuScreenObj.SetActive(true);
                h.Ui.TopBar.topPanel.SetActive(true);
                Assert.True(h.Host.Click("onlinePlayBtn"));
                h.Socket.Raise(GameEvents.GetDocuments, LobbyEvents.Table(0));
                h.Socket.Raise(GameEvents.GetDocuments, LobbyEvents.Table(1));
                h.Step();
                Assert.True(h.App.Lobby.lobbyTableObj[1].ActiveInHierarchy);
                return h;
            }
            default:
            {
                var h = MatchScript.Seated();
                h.Send(GameEvents.StartPlay, new { currPlay = 1 });
                h.Send(GameEvents.TTimer, new { tTimer = "", matchTimer = "600" });
                Assert.True(h.Ui.Board.matchClockPanel.ActiveInHierarchy);
                return h;
            }
        }
    }

    /// <summary>Draws nothing, keeps each frame's texts and tells whether a frame drew the same texts as the one before.</summary>
    /// <remarks>One renderer for every frame: a text lays itself out again for a renderer it has not measured with.</remarks>
    private sealed class Recorder : IRenderer
    {
        private readonly NullRenderer measurer = new();
        private List<string> current = [];
        private List<string> previous = [];
        private int frames;

        /// <summary>Whether the last frame drew the very texts of the frame before; moving, fading or turning them is no change.</summary>
        public bool SameTextsAsBefore => frames >= 2 && current.SequenceEqual(previous, StringComparer.Ordinal);

        public IRenderer Next()
        {
            frames++;
            (current, previous) = (previous, current);
            current.Clear();
            return this;
        }

        public void DrawText(string text, Vector2 position, in TextStyle style) => current.Add(text);

        public Vector2 MeasureText(string text, in TextStyle style) => measurer.MeasureText(text, style);

        public void PushTransform(in Matrix3x2 transform)
        {
        }

        public void PopTransform()
        {
        }

        public void PushClip(RectF canvasRect)
        {
        }

        public void PopClip()
        {
        }

        public void FillRect(RectF rect, Rgba colour, float cornerRadius = 0)
        {
        }

        public void StrokeRect(RectF rect, Rgba colour, float thickness, float cornerRadius = 0)
        {
        }

        public void FillCircle(Vector2 centre, float radius, Rgba colour)
        {
        }

        public void FillRing(Vector2 centre, float innerRadius, float outerRadius, float startDegrees, float sweepDegrees, Rgba colour)
        {
        }

        public void DrawSprite(Sprite sprite, RectF dest, Rgba tint)
        {
        }

        public void DrawSpriteRadial(Sprite sprite, RectF dest, Rgba tint, float fill)
        {
        }
    }
}
