/*
 * Walks a new user through both identity checks by tapping and typing as a person would, against a
 * server running beside the test. Aadhaar comes first, confirmed by a code read from the server's
 * outbox, and PAN follows from the same profile page. Each form is first submitted incomplete to
 * see it refused, then completed and sent. Success is checked twice, on the screen and in the
 * session.
 */
using System.Text.RegularExpressions;
using Ludo.Client.Shell;
using Ludo.Tests.EndToEnd;

namespace Ludo.Tests.Window;

/// <summary>The KYC screens in the real window against the local sandbox provider, for a person to look at.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class KycWindowTests(XvfbDisplay display) : WindowServerTest("ludo-kyc-window-")
{
    [WindowFact]
    public void AadhaarByOneTimePassword_ThenPan_FromTheProfile()
    {
        using var c = new WindowClient(display, dataDirectory, logs, server, local: true);
        var ui = c.Ui;
        var kyc = ui.Kyc;
        LinkSignIn.SignUp(c.App, server, "9876500078", "Asha Devi", c.Until);
        c.App.Profile.ClickProfileBtn();
        c.Until(() => ui.Profile.profilePanel.ActiveSelf, "profile did not open");
        c.Tap(ui.Profile.editButtons["AadharEdit"]);
        c.Until(() => kyc.adharPanel.ActiveInHierarchy, "the Aadhaar page did not open");
        c.TypeInto(kyc.adharField, "23456789012");
        // Eleven digits, one short, so the request must be refused with the message checked below.
        c.Tap(kyc.getOtpBtn);
        Assert.Equal(Ludo.Client.Wallet.KYCManager.InvalidAadhaar, kyc.statusText.Content);
        // Tapping gives the field the keyboard again, and the typed 3 is added to the eleven
        // digits already there.
        c.Tap(kyc.adharField);
        c.Host.Type("3");
        c.Until(() => kyc.adharField.Text.Length == 12, "the twelfth digit");
        c.Shot("kyc-aadhaar.png");

        // Signing up may have left messages in the outbox, so the wait below looks for growth and
        // not for a first message.
        var texted = server.Services.Outbox.Messages.Count;
        c.Tap(kyc.getOtpBtn);
        c.Until(() => kyc.adharOTPPanel.ActiveInHierarchy, "the code page did not open: " + kyc.statusText.Content);
        c.Until(() => server.Services.Outbox.Messages.Count > texted, "the code was not texted");
        var code = SixDigits().Match(server.Services.Outbox.Messages.First(t => t.Text.Contains("Aadhaar")).Text).Value;
        c.TypeInto(kyc.otpField, code);
        c.Shot("kyc-otp.png");
        c.Tap(kyc.verifyOtpBtn);
        c.Until(() => kyc.successPanel.ActiveInHierarchy, "Aadhaar was not verified: " + kyc.statusText.Content);
        // The success panel and the session's profile are separate, so each gets its own wait.
        c.Until(() => c.Session.aadharNumber.Length > 0, "the verified Aadhaar did not reach the profile");
        c.Shot("kyc-success.png");

        c.Tap(kyc.successBackBtn);
        c.Tap(ui.Profile.editButtons["PanEdit"]);
        c.Until(() => kyc.panPanel.ActiveInHierarchy, "the PAN page did not open");
        c.TypeInto(kyc.panField, "ABCDE1234F");
        c.TypeInto(kyc.nameField, "Asha Devi");
        c.Tap(kyc.verifyPanBtn);
        // The date of birth is still empty here; the same button goes through once it is filled
        // in.
        Assert.Equal("Please enter all the fields", kyc.statusText.Content);
        c.Shot("kyc-pan.png");
        c.TypeInto(kyc.dobField, "01/02/1990");
        c.Tap(kyc.verifyPanBtn);
        c.Until(() => kyc.successPanel.ActiveInHierarchy, "PAN was not verified: " + kyc.statusText.Content);
        c.Until(() => c.Session.panNumber == "ABCDE1234F", "the verified PAN did not reach the profile");
        c.Tap(kyc.successBackBtn);
        c.Shot("kyc-profile-verified.png");
    }

    /// <summary>
    /// The word boundaries keep out longer numbers: six digits inside a twelve-digit run do not
    /// match.
    /// </summary>
    [GeneratedRegex(@"\b\d{6}\b")]
    private static partial Regex SixDigits();
}
