namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    public void Disclaimers() => Ui.Info.disclaimerPanel.SetActive(true);

    public void termsAndCondiction() => Ui.Info.tcPanel.SetActive(true);

    public void privacyPolicy() => Ui.Info.ppPanel.SetActive(true);

    public void gameRules() => Ui.Info.gameRulesPanel.SetActive(true);

    public void refund() => Ui.Info.refundPolicyPanel.SetActive(true);

    public void aboutUs() => Ui.Info.aboutUsPanel.SetActive(true);

    public void disclaimerBack() => Ui.Info.disclaimerPanel.SetActive(false);

    public void tcBack() => Ui.Info.tcPanel.SetActive(false);

    public void ppBack() => Ui.Info.ppPanel.SetActive(false);

    public void gameRulesBack() => Ui.Info.gameRulesPanel.SetActive(false);

    public void refundPolicyBack() => Ui.Info.refundPolicyPanel.SetActive(false);

    public void aboutUsBack() => Ui.Info.aboutUsPanel.SetActive(false);

    /// <summary>A WhatsApp chat with support, the number as WhatsApp takes it: "91" and the digits, no "+" or brackets.</summary>
    public void ClickWhatsMe() => Context.Platform.OpenUrl(WhatsAppLink(Deployment.WhatsAppWebAddress, Deployment.SupportPhone));

    public void ContactUs()
    {
        log.Info("Contact us called");
        Context.Platform.OpenUrl("mailto:" + Deployment.SupportEmail);
    }

    /// <summary>The old terms link, which led nowhere: the terms have their own screen, so it does nothing.</summary>
    public void Terms()
    {
    }

    /// <summary>
    /// The send link for <paramref name="phone"/>: only its digits are kept, and a number written with the country
    /// code ("+91 90000 00000", "(+91)9000000000", "919000000000") is not given a second one.
    /// </summary>
    public static string WhatsAppLink(string webAddress, string phone)
    {
        var digits = new string(phone.Where(char.IsAsciiDigit).ToArray());
        if (digits.Length == 12 && digits.StartsWith("91", StringComparison.Ordinal))
            digits = digits[2..];
        else if (digits.Length == 11 && digits[0] == '0')
            digits = digits[1..];
        return $"{webAddress.TrimEnd('/')}/send?phone=91{digits}&text=Hello";
    }
}
