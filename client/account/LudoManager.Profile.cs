using Ludo.Client.Net;
using Ludo.Client.Wallet;
using Ludo.Platform.Scene;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    public const string InvalidPaytm = "Enter valid Paytm Number";
    public const string InvalidUpi = "Enter valid UPI Id";

    // The edit key of the open edit dialog.
    public string profileEditStr = "";

    /// <summary>Fills the profile from the session and shows it; empty payout values leave their texts as they were.</summary>
    public void ClickProfileBtn()
    {
        var view = Ui.Profile;
        if (ReadStoredAvatar() is { } avatar)
            view.profileAvatarImage.SetSprite(avatar);
        view.profileEmailTxt.Content = Session.email;
        view.prifileChipTxt.Content = MoneyFormat.Rupees(Session.points);
        view.profileName.Content = Session.name;
        foreach (var (key, _, _) in Account.ProfileView.Rows)
        {
            if (SessionValue(key) is { Length: > 0 } value)
                view.payoutTexts[key].Content = value;
        }
        view.profilePanel.SetActive(true);
        view.profileEditPanel.SetActive(false);
    }

    public void ClickProfileBtnCancel() => Ui.Profile.profilePanel.SetActive(false);

    /// <summary>Opens the edit dialog for a payout detail; PAN and Aadhaar go to their verification instead.</summary>
    public void profileEdit(string key)
    {
        var view = Ui.Profile;
        view.profileEditPanel.SetActive(true);
        view.profileErrorText.Content = "";
        var field = view.profileEditField;
        switch (key)
        {
            case "ANameEdit" or "AccNumEdit" or "IfscEdit":
                field.Text = SessionValue(key)!;
                break;
            case "UpiEdit":
                field.Placeholder = "Enter Your UPI Number ";
                field.ContentType = ContentType.Standard;
                field.Text = Session.upiId;
                break;
            case "PaytmEdit":
                field.Placeholder = "Enter Your Paytm ";
                field.ContentType = ContentType.Alphanumeric;
                field.Text = "";
                if (Session.payTm.Length > 0)
                    view.payoutTexts[key].Content = Session.payTm;
                break;
            case "PanEdit" or "AadharEdit":
                profileEditStr = key;
                view.profileEditPanel.SetActive(false);
                OpenKycVerification(key);
                return;
            default:
                return;
        }
        profileEditStr = key;
    }

    /// <summary>Checks the typed UPI id or Paytm number and sends the edit; the profile changes when the server answers.</summary>
    public void profileEditSubmit()
    {
        var view = Ui.Profile;
        var typed = view.profileEditField.Text;
        if (profileEditStr == "PaytmEdit" && !PayoutChecks.IsValidPaytmNumber(typed))
        {
            view.profileErrorText.Content = InvalidPaytm;
            return;
        }
        if (profileEditStr == "UpiEdit" && !PayoutChecks.IsValidUPI(typed))
        {
            view.profileErrorText.Content = InvalidUpi;
            return;
        }
        profileEditSubmit(profileEditStr, typed);
        view.profileEditPanel.SetActive(false);
    }

    /// <summary>Sends "ProfileEdit" as it is, as a finished verification does.</summary>
    public void profileEditSubmit(string key, string value) =>
        Emit(GameEvents.ProfileEdit, new TestObject { profile_edit = key, profile_edit_str = value, email = Session.email });

    public void profileEditBack() => Ui.Profile.profileEditPanel.SetActive(false);

    private void OnProfileEditConnected(SocketIOEvent e)
    {
        var reply = EventPayload.Parse(e.data);
        var key = reply.Text("edit");
        var stored = reply.Text("pStr");
        // The value is a payout detail or an identity number: the line names the key only.
        log.Info("Value come = " + LogText.Clip(key));
        var always = key is "ANameEdit" or "AccNumEdit" or "IfscEdit";
        switch (key)
        {
            case "ANameEdit": Session.accName = stored; break;
            case "AccNumEdit": Session.accountNumber = stored; break;
            case "IfscEdit": Session.ifscCode = stored; break;
            case "UpiEdit": Session.upiId = stored; break;
            case "PaytmEdit": Session.payTm = stored; break;
            case "PanEdit":
                Session.panNumber = stored;
                log.Info("Pan edited successfully");
                break;
            case "AadharEdit":
                Session.aadharNumber = stored;
                log.Info("Aadhar edited successfully");
                break;
            default:
                return;
        }
        if (always || stored.Length > 0)
            Ui.Profile.payoutTexts[key].Content = stored;
    }

    /// <summary>The session value an edit key stands for; null for a key that is none.</summary>
    private string? SessionValue(string key) => key switch
    {
        "ANameEdit" => Session.accName,
        "AccNumEdit" => Session.accountNumber,
        "IfscEdit" => Session.ifscCode,
        "UpiEdit" => Session.upiId,
        "PaytmEdit" => Session.payTm,
        "PanEdit" => Session.panNumber,
        "AadharEdit" => Session.aadharNumber,
        _ => null,
    };

    /// <summary>PAN and Aadhaar are verified at the KYC provider before they reach the profile.</summary>
    private void OpenKycVerification(string key) => Navigation.Show(key == "AadharEdit" ? Screen.KycAadhaar : Screen.KycPan);
}
