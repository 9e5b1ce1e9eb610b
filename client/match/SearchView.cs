using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Match;

/// <summary>The screen shown while the server seats the players of a match: one picture per seat, empty until filled.</summary>
public sealed class SearchView
{
    public readonly Panel searchPanel;
    public readonly Image[] searchPlaersImg = new Image[4];

    /// <summary>The picture of a seat nobody has taken yet.</summary>
    public readonly Image emptySearchObj;

    /// <summary>Backs out of a table that has not started: asks first, in the leave confirmation.</summary>
    public readonly Button searchLeaveBtn;

    public SearchView(Node root, Vector2 canvas)
    {
        searchPanel = MakeScreen(root, "searchPanel", canvas, Background).Hidden();
        var mid = searchPanel.Middle();
        MakeText(searchPanel, "searchTxt", "Finding players…", new Box(X: mid.X, Y: mid.Y - 220, Width: canvas.X - 80, Height: 60), fontSize: 34);
        var empty = Sprite.Create(MatchArt.EmptySeat());
        emptySearchObj = searchPanel.Add(new Image("emptySearchObj", 0, 0, Rgba.White, empty)).Hidden();
        for (var i = 0; i < 4; i++)
        {
            var x = mid.X + (i - 1.5f) * 160;
            searchPanel.Add(new Image($"searchSeatRing{i}", 136, 136, SeatColours[i]) { Shape = ImageShape.Ring, RingThickness = 0.08f }).Place(x, mid.Y);
            searchPlaersImg[i] = searchPanel.Add(new Image($"searchPlaersImg{i}", 120, 120, Rgba.White, empty) { Shape = ImageShape.Circle }).Place(x, mid.Y);
        }
        searchLeaveBtn = MakeButton(searchPanel, "searchLeaveBtn", "Leave", new Box(X: mid.X, Y: mid.Y + 240, Width: 260, Height: 80), Red);
    }

    public void Bind(MatchController m) => searchLeaveBtn.AddListener(() => m.SetLeaveConfirmationPanel(true));
}
