namespace Ludo.Client.Shell;

/// <summary>Clipboard and sharing, whichever subsystem has something to share.</summary>
public interface ISharing
{
    /// <summary>Puts the text on the clipboard and shows the copied notice.</summary>
    void CopyToClipboard(string text);

    /// <summary>Offers the text through the share sheet.</summary>
    void ShareText(string text);

    /// <summary>Opens WhatsApp with the text ready to send.</summary>
    void ShareToWhatsApp(string text);

    /// <summary>The referral reward request the sign-in sends.</summary>
    void referCommission();
}
