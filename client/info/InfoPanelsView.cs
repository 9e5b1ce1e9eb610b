/*
 * Builds six full-screen text pages when constructed, each hidden at first, with a title, a back
 * button and a scrolling list filled from InfoTexts. MakeInfoPanel does this for one page and asks
 * ParagraphHeight for the height of each entry, because a text node is given its box size when it
 * is made. Bind then ties the back buttons to the controller, which shows and hides the panels.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Info;

/// <summary>The six information screens, each a scrolling text with a way back.</summary>
public sealed class InfoPanelsView
{
    private const float BodySize = 28, HeadingSize = 32;

    public readonly Panel disclaimerPanel, tcPanel, ppPanel, gameRulesPanel, refundPolicyPanel, aboutUsPanel;
    public readonly Button disclaimerBackBtn, tcBackBtn, ppBackBtn, gameRulesBackBtn, refundPolicyBackBtn, aboutUsBackBtn;

    public InfoPanelsView(Node root, Vector2 canvas)
    {
        disclaimerPanel = MakeInfoPanel(root, canvas, "disclaimer", "Disclaimer", InfoTexts.Disclaimer, out disclaimerBackBtn);
        tcPanel = MakeInfoPanel(root, canvas, "tc", "Terms & Conditions", InfoTexts.Terms, out tcBackBtn);
        ppPanel = MakeInfoPanel(root, canvas, "pp", "Privacy Policy", InfoTexts.Privacy, out ppBackBtn);
        gameRulesPanel = MakeInfoPanel(root, canvas, "gameRules", "Game Rules", InfoTexts.GameRules, out gameRulesBackBtn);
        refundPolicyPanel = MakeInfoPanel(root, canvas, "refundPolicy", "Refund Policy", InfoTexts.Refund, out refundPolicyBackBtn);
        aboutUsPanel = MakeInfoPanel(root, canvas, "aboutUs", "About Us", InfoTexts.About, out aboutUsBackBtn);
    }

    /// <summary>The six screens in the order the settings list them.</summary>
    public IReadOnlyList<Panel> Panels => [disclaimerPanel, tcPanel, ppPanel, gameRulesPanel, refundPolicyPanel, aboutUsPanel];

    private static Panel MakeInfoPanel(Node root, Vector2 canvas, string name, string title, string[] paragraphs, out Button back)
    {
        var w = canvas.X;
        var panel = MakeScreen(root, name + "Panel", canvas, Background).Hidden();
        MakeText(panel, name + "Title", $"<b>{title}</b>", Box.Centred(panel, y: 70, width: w - 200, height: 60), fontSize: 40);
        back = MakeButton(panel, name + "BackBtn", "‹", new Box(X: 60, Y: 70, Width: 72, Height: 72), CardLight, fontSize: 44);
        // Placed by its centre, the list runs from y 130, under the title row, to 20 above the
        // bottom of the canvas: at a canvas height of 1280 it is 1130 tall and centred at 695.
        var list = panel.Add(new ScrollList(name + "List", w - 40, canvas.Y - 150) { Spacing = 14, Padding = 16 }).Place(w / 2, 130 + (canvas.Y - 150) / 2);
        var width = w - 90;
        for (var i = 0; i < paragraphs.Length; i++)
        {
            // The bold tag must be the very first characters; an entry with bold words further in,
            // or a space in front, is drawn as body text.
            var heading = paragraphs[i].StartsWith("<b>", StringComparison.Ordinal);
            var size = heading ? HeadingSize : BodySize;
            list.Content.Add(new Ludo.Platform.Scene.Text($"{name}Text{i}", paragraphs[i], size, heading ? Gold : TextLight, width, ParagraphHeight(paragraphs[i], size, width))
            {
                Align = TextAlign.TopLeft,
            });
        }
        return panel;
    }

    /// <summary>
    /// Room for a paragraph: its length in average letters over a line's width, with a margin so a line of wide
    /// letters never runs past the box.
    /// </summary>
    public static float ParagraphHeight(string text, float fontSize, float width)
    {
        // A letter is taken to be half the font size wide: size 28 in a width of 630 gives 45 a
        // line, so 100 characters need 3 lines and 3 * 28 * 1.3 + 8 = 117.2 in height. Bold tags
        // are counted as letters too, which only adds room. The floor of 1 prevents a division by
        // zero in a very narrow box.
        var perLine = Math.Max(1, (int)(width / (fontSize * 0.5f)));
        var lines = (int)Math.Ceiling(text.Length / (double)perLine);
        // An empty text comes to zero lines but still gets the height of one.
        return Math.Max(1, lines) * fontSize * 1.3f + 8;
    }

    public void Bind(InfoController m)
    {
        disclaimerBackBtn.AddListener(m.disclaimerBack);
        tcBackBtn.AddListener(m.tcBack);
        ppBackBtn.AddListener(m.ppBack);
        gameRulesBackBtn.AddListener(m.gameRulesBack);
        refundPolicyBackBtn.AddListener(m.refundPolicyBack);
        aboutUsBackBtn.AddListener(m.aboutUsBack);
    }
}
