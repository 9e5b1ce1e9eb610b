using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Match;

/// <summary>The screen shown while the server seats the players of a match.</summary>
public sealed class SearchView
{
    public readonly Panel searchPanel;

    public SearchView(Node root, Vector2 canvas)
    {
        searchPanel = MakeScreen(root, "searchPanel", canvas, Background).Hidden();
        var mid = searchPanel.Middle();
        MakeText(searchPanel, "searchTxt", "Finding players…", new Box(X: mid.X, Y: mid.Y, Width: canvas.X - 80, Height: 60), fontSize: 34);
    }
}
