using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Info;

/// <summary>The notifications screen: the general and personal tabs, the list of items and the detail dialog.</summary>
public sealed class NotificationsView
{
    public readonly Panel notifyPanel, notifyViewPanel, notifyItemPrefab;
    public readonly ScrollList notifyList;
    public readonly Node notifyScrollContent;

    /// <summary>The tabs: 0 general, 1 personal.</summary>
    public readonly Button[] notifyBtn;

    /// <summary>The tab looks: 0 the active tab, 1 the other.</summary>
    public readonly Sprite[] notifyBtnSprite;

    public readonly Image[] notifyTabImage;
    public readonly Button notifyBackBtn, notifyViewBackBtn;
    public readonly Text notifyVerifyDesTxt;

    /// <summary>Stands in the list while it has no item; the server sends nothing at all for an empty list.</summary>
    public readonly Text notifyEmptyTxt;

    public const string EmptyText = "Nothing here yet";

    /// <summary>The most items the list holds: as many as the server ever sends for one tab.</summary>
    public const int MaxItems = 50;

    public NotificationsView(Node root, Node templates, Vector2 canvas)
    {
        var w = canvas.X;
        notifyPanel = MakeScreen(root, "notifyPanel", canvas, Background).Hidden();
        MakeText(notifyPanel, "notifyTitle", "<b>Notifications</b>", Box.Centred(notifyPanel, y: 70, width: w - 200, height: 60), fontSize: 40);
        notifyBackBtn = MakeButton(notifyPanel, "notifyBackBtn", "‹", new Box(X: 60, Y: 70, Width: 72, Height: 72), CardLight, fontSize: 44);
        notifyBtnSprite = [Sprite.Create(Picture.Solid(4, 4, Gold)), Sprite.Create(Picture.Solid(4, 4, CardLight))];
        notifyBtn = new Button[2];
        notifyTabImage = new Image[2];
        string[] labels = ["GENERAL", "FOR YOU"];
        for (var i = 0; i < 2; i++)
        {
            var tabWidth = (w - 90) / 2;
            var tab = notifyPanel.Add(new Button(i == 0 ? "notifyGeneralTab" : "notifyYouTab", tabWidth, 70, Card) { CornerRadius = 20 })
                .Place(30 + tabWidth / 2 + i * (tabWidth + 30), 170);
            // The look strip under the label says which tab is active.
            notifyTabImage[i] = tab.Add(new Image(tab.Name + "Image", tabWidth - 40, 8, Rgba.White, notifyBtnSprite[i])).Place(tab.Middle().X, 62);
            MakeText(tab, tab.Name + "Label", labels[i], Box.Centred(tab, y: 32, width: tabWidth - 20, height: 50), fontSize: 28).Bold = true;
            notifyBtn[i] = tab;
        }
        notifyList = notifyPanel.Add(new ScrollList("notifyList", w - 40, canvas.Y - 260)).Place(w / 2, 230 + (canvas.Y - 260) / 2);
        notifyScrollContent = notifyList.Content;
        notifyItemPrefab = templates.Add(MakeItemDesign(w - 60));
        // On the panel, not in the list: the list's content holds items only.
        notifyEmptyTxt = MakeText(notifyPanel, "notifyEmptyTxt", EmptyText, Box.Centred(notifyPanel, y: 330, width: w - 80, height: 60), fontSize: 28, colour: TextMuted);

        notifyViewPanel = MakeModal(root, "notifyViewPanel", canvas, cardWidth: w - 80, cardHeight: 640, out var card).Hidden();
        MakeText(card, "notifyViewTitle", "<b>Notification</b>", Box.Centred(card, y: 60, width: w - 160, height: 60), fontSize: 36, colour: Gold);
        notifyVerifyDesTxt = MakeText(card, "notifyVerifyDesTxt", "", Box.Centred(card, y: 300, width: w - 140, height: 400), fontSize: 28, align: TextAlign.Top);
        notifyViewBackBtn = MakeButton(card, "notifyViewBackBtn", "CLOSE", Box.Centred(card, y: 570, width: 260, height: 76), CardLight);
    }

    // One item: the date above, the message, and the button that opens it.
    private static Panel MakeItemDesign(float width)
    {
        var item = new Panel("notifyItemPrefab", width, 170, Card) { CornerRadius = 22 };
        MakeText(item, "Date", "", new Box(X: width / 2, Y: 28, Width: width - 40, Height: 34), fontSize: 22, colour: TextMuted, align: TextAlign.Left);
        var description = MakeText(item, "Description", "", new Box(X: width / 2 - 70, Y: 100, Width: width - 180, Height: 100), fontSize: 26, align: TextAlign.TopLeft);
        description.BestFit = true;
        MakeButton(item, "ViewBtn", "OPEN", new Box(X: width - 75, Y: 100, Width: 110, Height: 60), Blue, fontSize: 24);
        return item;
    }

    public void Bind(InfoController m)
    {
        notifyBackBtn.AddListener(m.ClickNotifyBack);
        notifyBtn[0].AddListener(m.notifyGeneralBtn);
        notifyBtn[1].AddListener(m.notifyYouBtn);
        notifyViewBackBtn.AddListener(m.notifyViewBtnBack);
    }
}
