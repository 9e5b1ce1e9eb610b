/*
 * Builds the node tree of the identity check once, in the constructor, and hands its parts out as
 * readonly fields; it attaches no handlers and sends nothing. Two local helpers lay out the pages
 * and their labelled inputs. The root and all five panels start hidden, so a caller must show
 * kycObj as well as a panel before anything is seen.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Wallet;

/// <summary>The KYC screen: Aadhaar number, its one-time password, PAN with name and date of birth, the success message and a busy overlay.</summary>
public sealed class KycView
{
    public readonly Node kycObj;
    public readonly Panel adharPanel, adharOTPPanel, panPanel, successPanel, loadingPanel;
    public readonly InputField adharField, otpField, panField, nameField, dobField;
    public readonly Text statusText, successText;
    public readonly Button getOtpBtn, verifyOtpBtn, verifyPanBtn, otpBackBtn, adharBackBtn, panBackBtn, successBackBtn;

    public KycView(Node root, Vector2 canvas)
    {
        var w = canvas.X;
        // Must be assigned before the first call to Page, which adds its panel to this node.
        kycObj = MakeLayer(root, "kycObj", canvas).Hidden();
        MakeScreen(kycObj, "kycBackground", canvas, Background);

        // Makes one hidden page with title, hint and back button. The button comes back through an
        // out parameter because a readonly field can be assigned in the constructor's own body but
        // not inside a local function. The title is 240 narrower than the canvas, which leaves 120
        // on each side and clears the back button, whose right edge is at 60 + 36 = 96.
        Panel Page(string name, string title, string hint, string backName, out Button back)
        {
            var page = MakeScreen(kycObj, name, canvas, Background).Hidden();
            back = MakeButton(page, backName, "‹", new Box(X: 60, Y: 60, Width: 72, Height: 64), CardLight, fontSize: 40);
            MakeText(page, name + "TitleTxt", title, new Box(X: w / 2, Y: 60, Width: w - 240, Height: 56), fontSize: 36, colour: Gold);
            MakeText(page, name + "HintTxt", hint, Box.Centred(page, y: 180, width: w - 120, height: 90), fontSize: 26, colour: TextMuted);
            return page;
        }
        // Here y is the input's centre, and the label's centre is 58 above it. The limit only caps
        // the length, so an entry shorter than the label asks for can still be in the field.
        InputField Field(Panel page, string name, string label, float y, ContentType type, int limit)
        {
            // Boxes are placed by their centre, so 60 + (w - 120) / 2 puts the label's left edge
            // at 60, in line with the input.
            MakeText(page, name + "Label", label, new Box(X: 60 + (w - 120) / 2, Y: y - 58, Width: w - 120, Height: 40), fontSize: 24, colour: TextMuted,
                align: TextAlign.Left);
            return page.Add(new InputField(name, w - 120, 84) { Placeholder = label, ContentType = type, CharacterLimit = limit, FontSize = 34 }).Place(w / 2, y);
        }

        adharPanel = Page("adharPanel", "Verify Aadhaar", "We text a one-time password to the mobile number linked with your Aadhaar.", "adharBackBtn", out adharBackBtn);
        adharField = Field(adharPanel, "adharField", "Aadhaar number (12 digits)", 340, ContentType.Standard, 12);
        getOtpBtn = MakeButton(adharPanel, "getOtpBtn", "GET OTP", Box.Centred(adharPanel, y: 560, width: w - 160, height: 90), Green, fontSize: 34);

        adharOTPPanel = Page("adharOTPPanel", "Enter OTP", "Type the 6-digit code we texted to you.", "otpBackBtn", out otpBackBtn);
        otpField = Field(adharOTPPanel, "otpField", "One-time password", 340, ContentType.IntegerNumber, 6);
        verifyOtpBtn = MakeButton(adharOTPPanel, "verifyOtpBtn", "VERIFY", Box.Centred(adharOTPPanel, y: 560, width: w - 160, height: 90), Green, fontSize: 34);

        panPanel = Page("panPanel", "Verify PAN", "Enter your PAN with your name and date of birth as the card shows them.", "panBackBtn", out panBackBtn);
        panField = Field(panPanel, "panField", "PAN (10 characters)", 340, ContentType.Alphanumeric, 10);
        nameField = Field(panPanel, "nameField", "Name on the card", 500, ContentType.Standard, 80);
        dobField = Field(panPanel, "dobField", "Date of birth (DD/MM/YYYY)", 660, ContentType.Standard, 10);
        verifyPanBtn = MakeButton(panPanel, "verifyPanBtn", "VERIFY PAN", Box.Centred(panPanel, y: 860, width: w - 160, height: 90), Green, fontSize: 34);

        successPanel = Page("successPanel", "KYC", "", "successBackBtn", out successBackBtn);
        successPanel.Add(new Image("successTick", 200, 200, Green) { Shape = ImageShape.Circle }).Place(w / 2, 420);
        MakeText(successPanel, "successTickTxt", "✓", Box.Centred(successPanel, y: 420, width: 200, height: 200), fontSize: 120);
        successText = MakeText(successPanel, "successText", "", Box.Centred(successPanel, y: 620, width: w - 120, height: 80), fontSize: 34, colour: Gold);

        // The status line stands over every page, under the busy overlay.
        statusText = MakeText(kycObj, "statusText", "", Box.Centred(kycObj, y: 1000, width: w - 80, height: 80), fontSize: 28, colour: Red);
        loadingPanel = MakeScreen(kycObj, "kycLoadingPanel", canvas, Scrim).Hidden();
        loadingPanel.Add(new Image("kycLoadingImg", 120, 120, Gold) { Shape = ImageShape.Ring, Radial = true, FillAmount = 0.75f, RingThickness = 0.18f })
            .Place(canvas / 2);
        MakeText(loadingPanel, "kycLoadingTxt", "Verifying…", Box.Centred(loadingPanel, y: canvas.Y / 2 + 120, width: w - 120, height: 60), fontSize: 30);
    }

    /// <summary>
    /// The busy overlay is among these, so hiding them all takes it down too, while the status
    /// line, a child of kycObj, is not touched.
    /// </summary>
    public IEnumerable<Panel> Panels => [adharPanel, adharOTPPanel, panPanel, successPanel, loadingPanel];
}
