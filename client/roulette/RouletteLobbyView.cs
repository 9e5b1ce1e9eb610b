/*
 * Builds the lobby and the rules panel, both hidden, and leaves showing them to
 * RouletteLobbyController. The controller's constructor calls Bind, which routes the button clicks
 * to its methods. A stake travels as the button's node name, so Stakes feeds both the buttons here
 * and the check made on a click.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using Ludo.Protocol.Roulette;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Roulette;

/// <summary>The main scene's roulette lobby: the stake buttons (named by their rupees), the rules panel and the way back.</summary>
public sealed class RouletteLobbyView
{
    /// <summary>
    /// Each entry must parse as a whole number, since chooseEntryFeeBtn runs int.Parse on a name
    /// found here. A selected name that is not listed counts as stake 0, which is free play.
    /// </summary>
    public static readonly IReadOnlyList<string> Stakes = ["0", "10", "20", "50", "100", "200", "500", "1000"];

    public readonly Node rouletteLobby;
    public readonly Panel rouletteHowtoPay;
    public readonly Button[] stakeButtons;
    public readonly Button rouletteBackBtn, howToPlayBtn, howToPlayBackBtn;

    public RouletteLobbyView(Node root, MenuView menu, Vector2 canvas)
    {
        var area = menu.GameModeObj.Size;
        // Takes the game mode panel's size and position, because the controller shows one in place
        // of the other.
        rouletteLobby = menu.MenuScreenObj.Add(new Node("rouletteLobby", area.X, area.Y)).Place(menu.GameModeObj.Position).Hidden();
        MakeText(rouletteLobby, "rouletteTitle", "ROULETTE", Box.Centred(rouletteLobby, y: 60, width: 600, height: 60), 44, Gold).Bold = true;
        MakeText(rouletteLobby, "rouletteLine", "Choose your chips: one chip for each rupee, paid from your deposit balance. 0 plays for free.",
            Box.Centred(rouletteLobby, y: 140, width: 620, height: 90), 26, TextMuted);
        stakeButtons = new Button[Stakes.Count];
        for (var i = 0; i < Stakes.Count; i++)
        {
            var label = Stakes[i] == "0" ? "FREE" : "₹" + Stakes[i];
            // Two columns, filled row by row, using integer division for the row. For i = 5, the
            // stake 200, x is 200 + 1 * 320 = 520 and y is 260 + 2 * 120 = 500. A ninth stake
            // would land at y 740, against the rules button at 770.
            stakeButtons[i] = MakeButton(rouletteLobby, Stakes[i], label, new Box(200 + i % 2 * 320, 260 + i / 2 * 120, 280, 96), i == 0 ? Blue : Green, 34);
        }
        howToPlayBtn = MakeButton(rouletteLobby, "howToPlayRouletteBtn", "HOW TO PLAY", Box.Centred(rouletteLobby, y: 770, width: 360, height: 80), CardLight);
        rouletteBackBtn = MakeButton(rouletteLobby, "rouletteBackBtn", "BACK", Box.Centred(rouletteLobby, y: 880, width: 260, height: 76), Red);

        // Hangs from the root and not from the lobby, so hiding the lobby does not hide it.
        rouletteHowtoPay = MakeModal(root, "rouletteHowtoPay", canvas, canvas.X - 100, 640, out var card).Hidden();
        MakeText(card, "howToPlayText", HowToPlayText,
            Box.Centred(card, y: 270, width: canvas.X - 160, height: 460), 26);
        howToPlayBackBtn = MakeButton(card, "howToPlayBackBtn", "OK", Box.Centred(card, y: 570, width: 220, height: 76), Green);
    }

    /// <summary>The rules panel's text, said from the board's rule table.</summary>
    public static string HowToPlayText
    {
        get
        {
            var outside = RouletteRules.Outside.ToList();
            // Only the low and high bets carry their numbers in brackets; the other bets show
            // their title alone.
            var ranges = outside.Select(k => k.Key is RouletteRules.Low or RouletteRules.High ? $"{k.Title} ({k.NumbersText})" : k.Title).ToList();
            var chips = RouletteView.ChipValues.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // Listed joins the chip values 1, 5 and 10 as "1, 5 or 10", so a change to ChipValues
            // or the rule table reaches this text by itself.
            return $"Place chips on a number ({RouletteView.Listed(chips, "or")} each) or on {RouletteView.Listed(ranges, "or")}, which take one chip. "
                + "Spin: the light stops on a number. A number you bet on pays its chips times the multiplier the inner ring picks; "
                + $"each {RouletteView.Listed(outside.Select(k => k.Title).ToList(), "or")} bet that matches pays {RouletteRules.OutsideWin} chips, "
                + $"and {RouletteView.Listed(RouletteRules.HouseNumbers, "and")} loses every outside bet. "
                + "Leaving pays your chips back to your deposit balance, and every spin is checked against the seed the server revealed.";
        }
    }

    public void Bind(RouletteLobbyController m)
    {
        // The stake buttons share one handler, which tells them apart by the name of the scene's
        // selected node.
        foreach (var b in stakeButtons)
            b.AddListener(m.chooseEntryFeeBtn);
        rouletteBackBtn.AddListener(m.clickRoulettePlayBack);
        howToPlayBtn.AddListener(m.HowToPlayRoulette);
        howToPlayBackBtn.AddListener(m.HowToPlayRouletteBack);
    }
}
