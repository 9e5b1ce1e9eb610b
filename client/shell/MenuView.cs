using System.Numerics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Shell;

/// <summary>The menu screen and its game-mode area below the top bar; hidden until sign-in.</summary>
public sealed class MenuView
{
    /// <summary>Height kept clear at the top of the menu for the top bar and a gap under it.</summary>
    public const float TopBarSpace = TopBarView.Height + 20;

    public readonly Node MenuScreenObj;

    /// <summary>Where the game modes stand; the lobby and the friends screen take its place when open.</summary>
    public readonly Node GameModeObj;

    public readonly Button onlinePlayBtn, playWithFriendsBtn, roulettePlayBtn;

    public MenuView(Node root, Vector2 canvas)
    {
        MenuScreenObj = MakeLayer(root, "MenuScreenObj", canvas).Hidden();
        var below = canvas.Y - TopBarSpace;
        GameModeObj = MenuScreenObj.Add(new Node("GameModeObj", canvas.X, below)).Place(canvas.X / 2, TopBarSpace + below / 2);
        onlinePlayBtn = MakeModeButton("onlinePlayBtn", "PLAY ONLINE", "Tournaments with ₹ prizes", y: 200, Green);
        playWithFriendsBtn = MakeModeButton("playWithFriendsBtn", "PLAY WITH FRIENDS", "Private room, share the id", y: 420, Blue);
        roulettePlayBtn = MakeModeButton("roulettePlayBtn", "ROULETTE", "Chips on 13 numbers, spins you can check", y: 640, Red);
    }

    private Button MakeModeButton(string name, string label, string line, float y, Ludo.Platform.Graphics.Rgba colour)
    {
        var w = GameModeObj.Size.X;
        var b = GameModeObj.Add(new Button(name, w - 80, 180, colour) { CornerRadius = 32 }).Place(w / 2, y);
        MakeText(b, name + "Label", label, Box.Centred(b, y: 70, width: w - 120, height: 60), fontSize: 40).Bold = true;
        MakeText(b, name + "Line", line, Box.Centred(b, y: 130, width: w - 120, height: 44), fontSize: 26);
        return b;
    }
}
