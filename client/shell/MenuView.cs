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

    /// <summary>Where the game modes and the lobby list stand.</summary>
    public readonly Node GameModeObj;

    public MenuView(Node root, Vector2 canvas)
    {
        MenuScreenObj = MakeLayer(root, "MenuScreenObj", canvas).Hidden();
        var below = canvas.Y - TopBarSpace;
        GameModeObj = MenuScreenObj.Add(new Node("GameModeObj", canvas.X, below)).Place(canvas.X / 2, TopBarSpace + below / 2);
    }
}
