/*
 * Builds the one-time-code modal under the sign-in screen and leaves it hidden, with the code
 * text, the error line and the countdown line empty. The constructor only lays out the controls
 * and keeps them in public fields, so text and visibility are changed from outside. Bind then
 * hands each action to the account controller; until it runs, the buttons do nothing.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Account;

/// <summary>The one-time-code dialog over the sign-in screen: the code field, verify or resend, the countdown and the way back to the number.</summary>
public sealed class CodeView
{
    public readonly Panel otpPanel;
    public readonly InputField otpField;
    public readonly Button verifyBtn, resendBtn, changeNumberBtn;
    public readonly Text enterOTPSentTxt, otpStatusTxt, resendTxt;

    public CodeView(Node loginScreen, Vector2 canvas)
    {
        var w = canvas.X;
        otpPanel = MakeModal(loginScreen, "otpPanel", canvas, cardWidth: w - 80, cardHeight: 580, out var card).Hidden();
        enterOTPSentTxt = MakeText(card, "enterOTPSentTxt", "", Box.Centred(card, y: 60, width: w - 140, height: 80), fontSize: 30);
        // The limit caps the text at the four digits CodeEntry.IsFourDigits demands, but a shorter
        // code can still be submitted.
        otpField = card.Add(new InputField("otpField", 300, 90) { ContentType = ContentType.Pin, CharacterLimit = 4, FontSize = 44, Placeholder = "····" }).Place(card.Middle().X, 170);
        otpStatusTxt = MakeText(card, "otpStatusTxt", "", Box.Centred(card, y: 240, width: w - 140, height: 40), fontSize: 24, colour: Red);
        // Resend takes the verify button's place when the countdown ends or the code is spent.
        var submit = Box.Centred(card, y: 320, width: 320, height: 80);
        // Both buttons occupy this one box, so showing either means hiding the other.
        verifyBtn = MakeButton(card, "verifyBtn", "VERIFY", submit, Green);
        resendBtn = MakeButton(card, "resendBtn", "RESEND CODE", submit, CardLight).Hidden();
        resendTxt = MakeText(card, "resendTxt", "", Box.Centred(card, y: 410, width: w - 140, height: 50), fontSize: 26, colour: TextMuted);
        changeNumberBtn = MakeButton(card, "changeNumberBtn", "Change number", Box.Centred(card, y: 500, width: 300, height: 64), Card, fontSize: 26);
    }

    public void Bind(AccountController m)
    {
        verifyBtn.AddListener(m.submitOTP);
        // Enter takes the same path as the button; the typed text passed in is dropped.
        otpField.AddSubmitListener(_ => m.submitOTP());
        resendBtn.AddListener(m.clickResend);
        changeNumberBtn.AddListener(m.ClickMobileChangeNumber);
    }
}
