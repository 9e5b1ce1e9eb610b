/*
 * Sends texts of about a million characters through the events that carry them and checks what the
 * widgets keep. Most tests raise an event on the harness's socket, run a frame and hand the widget
 * to AssertCut, which compares its content with the room ServerText works out for it. Two tests
 * also draw the scene through Drawn, because a text of the right length could still be laid out
 * badly.
 */
using System.Text.Json;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using Ludo.Protocol;
using Ludo.Tests.Fakes;
using Ludo.Tests.Wallet;

namespace Ludo.Tests.Shell;

/// <summary>Texts of a megabyte from the server, as the player would see them drawn: cut to their widget, inside its panel.</summary>
[Collection(SessionCollection.Name)]
public sealed class LongServerTextTests
{
    private const int Megabyte = 1 << 20;

    /// <summary>
    /// Repeats the word and a space as often as fits: "Ravi" takes 5 characters, so 209715 repeats
    /// make 1048575. The spaces give the layout places to break.
    /// </summary>
    private static string Words(string word) => string.Concat(Enumerable.Repeat(word + " ", Megabyte / (word.Length + 1)));

    /// <summary>
    /// Draws the whole scene and keeps pieces that begin with the word's first three letters or are
    /// the ellipsis alone, which leaves out the other labels. The word needs at least three
    /// letters, or the slice throws.
    /// </summary>
    private static List<(string Text, Ludo.Platform.Graphics.RectF Box)> Drawn(ShellHarness h, string word)
    {
        var recorder = new TextRecorder();
        h.Context.Scene.Draw(recorder);
        return [.. recorder.Texts.Where(t => t.Text.StartsWith(word[..3], StringComparison.Ordinal) || t.Text == ServerText.Ellipsis)];
    }

    /// <summary>
    /// The ellipsis counts towards the room: a widget of 30 columns and 4 lines may hold 120
    /// characters with it. The start must survive, so the cut is made at the end.
    /// </summary>
    private static void AssertCut(Text widget, string word)
    {
        var (columns, lines) = ServerText.Room(widget);
        Assert.EndsWith(ServerText.Ellipsis, widget.Content, StringComparison.Ordinal);
        Assert.StartsWith(word, widget.Content, StringComparison.Ordinal);
        Assert.InRange(widget.Content.Length, 1, columns * lines);
    }

    [Theory]
    [InlineData("Wartung")]
    [InlineData("Maintenance-window-until-six-in-the-evening-and-then-some-more")]
    public void AMaintenanceTextOfAMegabyte_IsCutAndDrawnInsideItsPanel(string word)
    {
        var h = new ShellHarness().Connected();
        // The long word is repeated without any space, so there is no gap between words at which a
        // line could break.
        var message = word.Length > 20 ? string.Concat(Enumerable.Repeat(word, Megabyte / word.Length)) : Words(word);
        h.Socket.Raise(GameEvents.Maintainence, JsonSerializer.Serialize(new { result = new { message, enabled = 1 } }));
        h.Step();

        var text = h.Ui.Updates.appMainteneceText;
        Assert.True(h.Ui.Updates.appMaintenecePanel.ActiveSelf);
        // Three letters are enough for the long word, so a cut inside its first occurrence still
        // passes.
        AssertCut(text, word.Length > 20 ? word[..3] : word);
        var drawn = Drawn(h, word);
        Assert.NotEmpty(drawn);
        Assert.EndsWith(ServerText.Ellipsis, drawn[^1].Text, StringComparison.Ordinal);
        // The card is the text's parent, and each drawn piece must lie inside it with all four
        // edges.
        var card = text.Parent!.CanvasBounds;
        Assert.All(drawn, d => Assert.True(d.Box.X >= card.X && d.Box.Y >= card.Y && d.Box.X + d.Box.Width <= card.X + card.Width
            && d.Box.Y + d.Box.Height <= card.Y + card.Height, $"\"{d.Text}\" at {d.Box} outside the card at {card}"));
    }

    [Fact]
    public void ANameOfAMegabyte_IsCutOnTheTopBarAndTheProfile()
    {
        var name = Words("Ravi");
        // The name arrives as an extra field of the signed-in player's record; Serialize adds the
        // quotes and escapes.
        var h = WithdrawHarness.SignedIn(extra: ",\"name\":" + JsonSerializer.Serialize(name));
        h.Step();
        AssertCut(h.Ui.TopBar.playerNameTxt, "Ravi");
        h.App.Profile.ClickProfileBtn();
        h.Step();
        AssertCut(h.Ui.Profile.profileName, "Ravi");
        // Guards the layout as well as the cut: the name must reach the renderer in short pieces.
        Assert.All(Drawn(h, "Ravi"), d => Assert.True(d.Text.Length < 100, d.Text.Length + " characters in one piece"));
    }

    [Fact]
    public void AScoreOfAMegabyte_IsCutOnTheBoard()
    {
        var h = WithdrawHarness.SignedIn();
        // Digits without a space, sent as a JSON string; seat 0 is read back from the first score
        // widget.
        var score = new string('9', Megabyte);
        h.Socket.Raise(GameEvents.DiceArranged, $$"""{"seat":0,"value1":0,"value2":0,"value3":0,"value4":0,"score":"{{score}}"}""");
        h.Step();
        AssertCut(h.Ui.Board.scoreTxt[0], "99");
    }

    // Other texts of a megabyte, each where its event puts it.
    [Theory]
    [InlineData("lobby table name")]
    [InlineData("notification")]
    [InlineData("room refusal")]
    [InlineData("history method")]
    public void OtherTextsOfAMegabyte_AreCutOnTheirWidgets(string where)
    {
        var h = WithdrawHarness.SignedIn();
        var text = Words("Zeta");
        var json = JsonSerializer.Serialize(text);
        Text widget;
        switch (where)
        {
            case "lobby table name":
                // The table list is opened before its event is raised, as the history is below;
                // the notification and the refusal are raised without opening anything.
                h.App.Lobby.ClickNormalTables();
                h.Socket.Raise(GameEvents.GetDocuments, $$"""{"status":"yes","tCount":0,"entry":10,"running":"running","name":{{json}}}""");
                h.Step();
                widget = h.App.Lobby.lobbyTableObj[0].Find<Text>("name")!;
                break;
            case "notification":
                h.Socket.Raise(GameEvents.GetNotifications, $$"""{"id":1,"message":{{json}},"created_at":"2026-03-01T10:00:00+05:30","forYou":"other"}""");
                h.Step();
                // The new entry is read as the last child of the scroll content.
                widget = h.Ui.Notifications.notifyScrollContent.Children[^1].Find<Text>("Description")!;
                break;
            case "room refusal":
                h.Socket.Raise(GameEvents.RoomNotAvailable, $$"""{"status":"no","message":{{json}}}""");
                h.Step();
                widget = h.App.Lobby.Friends.roomNotAvailableTxt;
                break;
            default:
                h.App.Wallet.clickTransactionHistory();
                h.Socket.Raise(GameEvents.GetHistory, $$"""{"status":"yes","no":0,"date":"2026-03-01T10:00:00+05:30","method":{{json}},"amount":"5","game_name":""}""");
                h.Step();
                widget = h.Ui.History.historyScrollContent.Children[^1].Find<Text>("Method")!;
                break;
        }
        AssertCut(widget, "Zeta");
    }
}
