using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Account;

/// <summary>The one-time-code dialog over the sign-in screen: the code field, verify or resend, and the countdown.</summary>
public sealed class CodeView
{
    public readonly Panel otpPanel;
    public readonly InputField otpField;
    public readonly Button verifyBtn, resendBtn;
    public readonly Text resendTxt;

    public CodeView(Node loginScreen, Vector2 canvas)
    {
        var w = canvas.X;
        otpPanel = MakeModal(loginScreen, "otpPanel", canvas, cardWidth: w - 80, cardHeight: 480, out var card).Hidden();
        MakeText(card, "otpHeading", "Enter the 4-digit code sent to your number", Box.Centred(card, y: 60, width: w - 140, height: 80), fontSize: 30);
        otpField = card.Add(new InputField("otpField", 300, 90) { ContentType = ContentType.Pin, CharacterLimit = 4, FontSize = 44, Placeholder = "····" }).Place(card.Middle().X, 170);
        // Resend takes the verify button's place when the countdown ends.
        var submit = Box.Centred(card, y: 290, width: 320, height: 80);
        verifyBtn = MakeButton(card, "verifyBtn", "VERIFY", submit, Green);
        resendBtn = MakeButton(card, "resendBtn", "RESEND CODE", submit, CardLight).Hidden();
        resendTxt = MakeText(card, "resendTxt", "", Box.Centred(card, y: 390, width: w - 140, height: 50), fontSize: 26, colour: TextMuted);
    }
}
