using System.Numerics;
using System.Text.Json;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Hosting;
using Ludo.Platform.Images;
using Ludo.Platform.Scene;
using Ludo.Platform.Settings;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;

namespace Ludo.Client.Account;

/// <summary>
/// The profile: who the player is, the payout and identity details with their edits, and the avatar, chosen from a
/// picture file, a dropped file or the camera and cropped. Saves profile edits for the other subsystems.
/// </summary>
public sealed class ProfileController(IShell shell, ProfileView view) : Behaviour, IProfileEdits
{
    /// <summary>Stored settings key of the folders pictures were last taken from (a JSON list of paths).</summary>
    public const string PictureFoldersKey = "PictureFolders";

    /// <summary>Largest side of a camera picture, and of the picture the crop screen works on.</summary>
    public const int PictureMaxSide = 512;

    /// <summary>Largest picture file decoded for an avatar: 4096 × 4096.</summary>
    public const int MaxPicturePixels = PngCodec.DefaultMaxPixels;

    /// <summary>What the avatar screens say about a file that is no PNG or JPEG picture we can read.</summary>
    public const string UnreadablePicture = "That file is not a PNG or JPEG picture we can read.";

    /// <summary>How much a zoom-in step scales the chosen rectangle's sides.</summary>
    public const float ZoomInStep = 0.8f;

    // The edit key of the open edit dialog.
    private string profileEditStr = "";

    private PicturePicker? picker;
    private IReadOnlyList<string> pickerFiles = [];

    /// <summary>The open crop, or null when the crop screen is closed.</summary>
    public AvatarCrop? avatarCrop { get; private set; }

    private (int X, int Y, int Width, int Height) cropDragFrom;
    private Vector2 cropDragTravel;

    // How the crop screen shows its picture now.
    private CropView cropView;

    private PlayerSession Session => shell.Session;

    private StoredSettings Prefs => shell.Prefs;

    public override void Awake() => view.Bind(this, shell.TopBar.avatarBtn);

    public override void Start()
    {
        shell.On(GameEvents.ProfileEdit, OnProfileEditConnected);
        shell.Navigation.Register(Screen.Profile, view.profilePanel, FillProfile);
        var avatar = ReadStoredAvatar();
        if (avatar is not null)
            shell.TopBar.avatarBtnImage.SetSprite(avatar, usePivot: false);
        Prefs.SetString(StoredKeys.AvatarClick, "non");
        Prefs.Save();
    }

    public override void Update() => HandleAvatarCropResult();

    /// <summary>The stored avatar as a sprite pivoted at its lower-left corner, or null when none loads.</summary>
    public Sprite? ReadStoredAvatar()
    {
        var text = Prefs.GetString(StoredKeys.AvatarTex);
        if (string.IsNullOrEmpty(text))
            return null;
        if (!Base64Image.TryDecodePicture(text, LudoManager.MaxAvatarPixels, out var picture) || picture is null)
        {
            shell.Log.Warn("stored avatar is not a loadable picture; showing none");
            return null;
        }
        return Sprite.Create(picture, new Vector2(0, 1));
    }

    // The crop screen said how it ended: it closes, and a crop shows the new avatar everywhere it stands.
    private void HandleAvatarCropResult()
    {
        var click = Prefs.GetString(StoredKeys.AvatarClick);
        if (click != "cancel" && click != "crop")
            return;
        profileCameraOpenBack();
        view.photoEditPanel.SetActive(false);
        Prefs.SetString(StoredKeys.AvatarClick, "non");
        if (click != "crop")
            return;
        var avatar = ReadStoredAvatar();
        if (avatar is null)
            return;
        view.avatarSelectImage.SetSprite(avatar);
        view.profileAvatarImage.SetSprite(avatar);
        shell.TopBar.avatarBtnImage.SetSprite(avatar);
    }

    /// <summary>Fills the profile from the session and shows it; empty payout values leave their texts as they were.</summary>
    public void ClickProfileBtn()
    {
        FillProfile();
        view.profilePanel.SetActive(true);
    }

    // Every opening of the profile shows the session as it stands, with the edit dialog closed.
    private void FillProfile()
    {
        if (ReadStoredAvatar() is { } avatar)
            view.profileAvatarImage.SetSprite(avatar);
        ServerText.Show(view.profileEmailTxt, Session.email);
        view.prifileChipTxt.Content = MoneyFormat.Rupees(Session.points);
        ServerText.Show(view.profileName, Session.name);
        foreach (var (key, _, _) in ProfileView.Rows)
        {
            if (SessionValue(key) is { Length: > 0 } value)
                ServerText.Show(view.payoutTexts[key], value);
        }
        ShowVerifiedRows();
        view.profileEditPanel.SetActive(false);
    }

    public void ClickProfileBtnCancel() => view.profilePanel.SetActive(false);

    /// <summary>
    /// Opens the edit dialog for a payout detail with that detail's own hint, filter and length, its value on file in
    /// the field; PAN and Aadhaar go to their verification instead.
    /// </summary>
    public void profileEdit(string key)
    {
        if (key is "PanEdit" or "AadharEdit")
        {
            profileEditStr = key;
            view.profileEditPanel.SetActive(false);
            // PAN and Aadhaar are verified at the KYC provider before they reach the profile.
            shell.Navigation.Show(key == "AadharEdit" ? Screen.KycAadhaar : Screen.KycPan);
            return;
        }
        if (!ProfileEditInput.ByKey.TryGetValue(key, out var input))
            return;
        profileEditStr = key;
        view.profileEditPanel.SetActive(true);
        view.profileErrorText.Content = "";
        var field = view.profileEditField;
        // The filter changes before the text goes in, so the value on file is not cut by the last dialog's filter.
        field.ContentType = ContentType.Standard;
        field.CharacterLimit = 0;
        field.Text = "";
        field.Placeholder = input.Placeholder;
        field.ContentType = input.ContentType;
        field.CharacterLimit = input.CharacterLimit;
        field.Text = SessionValue(key) ?? "";
    }

    /// <summary>Upper-cases the field's letters as they are typed when the open dialog's detail is written so.</summary>
    public void ProfileEditTyped(string typed)
    {
        if (!ProfileEditInput.ByKey.TryGetValue(profileEditStr, out var input) || !input.UpperCase)
            return;
        var upper = typed.ToUpperInvariant();
        if (upper == typed)
            return;
        var field = view.profileEditField;
        var caret = field.Caret;
        field.Text = upper;
        field.MoveCaretTo(caret);
    }

    /// <summary>
    /// Checks the typed detail with the server's own pattern and sends it; a value the server would refuse stays in
    /// the dialog with the reason under it. The profile changes when the server answers.
    /// </summary>
    public void profileEditSubmit()
    {
        if (!ProfileEditInput.ByKey.TryGetValue(profileEditStr, out var input))
            return;
        if (input.Accept(view.profileEditField.Text) is not { } value)
        {
            view.profileErrorText.Content = input.Refusal;
            return;
        }
        view.profileErrorText.Content = "";
        profileEditSubmit(profileEditStr, value);
        view.profileEditPanel.SetActive(false);
    }

    /// <summary>Sends "ProfileEdit" as it is, as a finished verification does.</summary>
    public void profileEditSubmit(string key, string value) =>
        shell.Emit(GameEvents.ProfileEdit, new TestObject { profile_edit = key, profile_edit_str = value, email = Session.email });

    public void Submit(string key, string value) => profileEditSubmit(key, value);

    public void OpenProfile() => ClickProfileBtn();

    public void profileEditBack() => view.profileEditPanel.SetActive(false);

    private InboundReader? inbound;

    private void OnProfileEditConnected(SocketIOEvent e)
    {
        if ((inbound ??= new InboundReader(shell.Log, Context.Clock)).Read<ProfileEditReply>(e) is not { } reply)
            return;
        var key = reply.edit ?? "";
        var stored = reply.pStr ?? "";
        // The value is a payout detail or an identity number: the line names the key only.
        shell.Log.Info("Value come = " + LogText.Clip(key));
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
                shell.Log.Info("Pan edited successfully");
                break;
            case "AadharEdit":
                Session.aadharNumber = stored;
                shell.Log.Info("Aadhar edited successfully");
                break;
            default:
                return;
        }
        if (always || stored.Length > 0)
            ServerText.Show(view.payoutTexts[key], stored);
        ShowVerifiedRows();
    }

    // The profile keeps a PAN or Aadhaar only once the provider verified it, so one on file is a verified one.
    private void ShowVerifiedRows()
    {
        view.ShowVerified("PanEdit", Session.panNumber.Length > 0);
        view.ShowVerified("AadharEdit", Session.aadharNumber.Length > 0);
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

    public void profileAvatarSelect()
    {
        view.cameraStatusTxt.Content = "";
        view.profileAvatarPanel.SetActive(true);
        if (ReadStoredAvatar() is { } avatar)
            view.avatarSelectImage.SetSprite(avatar);
    }

    public void profileAvatarBack() => view.profileAvatarPanel.SetActive(false);

    /// <summary>Takes a photo with the camera and opens it for cropping; says so when there is no camera.</summary>
    public void profileCameraOpen()
    {
        var picture = CameraCapture.TakePicture(PictureMaxSide, out var problem);
        shell.Log.Info("Permission result: granted");
        if (picture is null)
        {
            view.cameraStatusTxt.Content = problem;
            shell.Log.Info("camera: " + problem);
            return;
        }
        OpenCrop(picture);
    }

    /// <summary>Opens our picture picker on the folder a picture was last taken from, else the Pictures folder, else home.</summary>
    public void PickImage()
    {
        picker = new PicturePicker(RecentPictureFolders(), PicturesFolder(), HomeFolder());
        view.cameraView.SetActive(true);
        ShowPickerFolder();
    }

    public void NextPictureFolder()
    {
        picker?.NextFolder();
        ShowPickerFolder();
    }

    public void PickPictureRow(int row)
    {
        if (row < 0 || row >= pickerFiles.Count)
            return;
        LoadPictureFile(pickerFiles[row]);
    }

    /// <summary>A picture file chosen or dropped: decoded within its bounds, then opened for cropping.</summary>
    public void LoadPictureFile(string path)
    {
        shell.Log.Info("Image path: " + Path.GetFileName(path));
        if (!PictureFile.TryLoad(path, MaxPicturePixels, out var picture) || picture is null)
        {
            shell.Log.Info("Couldn't load texture from " + Path.GetFileName(path));
            SayUnreadablePicture();
            return;
        }
        Prefs.SetString(PictureFoldersKey, JsonSerializer.Serialize(PicturePicker.Remember(RecentPictureFolders(), path)));
        Prefs.Save();
        OpenCrop(picture);
    }

    /// <summary>
    /// A drop on the window while the avatar choice or the picker is open takes the first file named as a picture;
    /// anywhere else a drop means nothing.
    /// </summary>
    public override void OnFilesDropped(IReadOnlyList<string> paths)
    {
        if (!view.profileAvatarPanel.ActiveInHierarchy && !view.cameraView.ActiveInHierarchy)
            return;
        if (paths.FirstOrDefault(PictureFile.HasPictureExtension) is { } picture)
            LoadPictureFile(picture);
        else
            SayUnreadablePicture();
    }

    public void profileCameraOpenBack() => view.cameraView.SetActive(false);

    public void profileEditPhotoOpen() => view.photoEditPanel.SetActive(true);

    public void profileEditPhotoBack() => view.photoEditPanel.SetActive(false);

    /// <summary>Moves or zooms the chosen rectangle and shows it again.</summary>
    public void MoveCrop(int dx, int dy, float zoom)
    {
        if (avatarCrop is null)
            return;
        avatarCrop.Move(dx, dy, zoom);
        AnchorCropDrag();
        ShowCrop();
    }

    /// <summary>
    /// A drag over the picture carries the chosen rectangle with the pointer: the travel since the drag began, in the
    /// picture's pixels at the scale it is shown, from where the rectangle stood, so no step's rounding adds up.
    /// </summary>
    public void DragCrop(DragPhase phase, Vector2 delta)
    {
        if (FollowCropDrag(phase, delta) is not { } travel)
            return;
        var crop = avatarCrop!;
        crop.MoveBy((int)Math.Round(cropDragFrom.X + travel.X) - crop.X, (int)Math.Round(cropDragFrom.Y + travel.Y) - crop.Y);
        ShowCropFrame();
    }

    /// <summary>A drag of the selection's lower-right corner stretches it, its top-left corner staying put.</summary>
    public void StretchCrop(DragPhase phase, Vector2 delta)
    {
        if (FollowCropDrag(phase, delta) is not { } travel)
            return;
        avatarCrop!.Stretch(cropDragFrom.Width + travel.X, cropDragFrom.Height + travel.Y);
        ShowCropFrame();
    }

    /// <summary>The wheel over the picture zooms as the buttons do, a button's step a notch; rolled away it zooms in.</summary>
    public void WheelCrop(float scroll) => MoveCrop(0, 0, MathF.Pow(ZoomInStep, scroll / ProfileView.WheelNotch));

    /// <summary>The aspect fields changed: the selection takes the new limits about its middle.</summary>
    public void LimitCropAspect()
    {
        if (avatarCrop is null)
            return;
        avatarCrop.Limits = CropLimits();
        AnchorCropDrag();
        ShowCrop();
    }

    /// <summary>
    /// Stores the chosen rectangle as the avatar, with everything outside its ellipse transparent when the oval
    /// selection is on, and previews it on the avatar choice the player returns to; the frame loop then shows it everywhere.
    /// </summary>
    public void CropAvatar()
    {
        if (avatarCrop is null)
            return;
        var avatar = avatarCrop.Crop();
        if (view.cropOvalToggle.IsOn)
            avatar = PictureScaling.MaskEllipse(avatar);
        Prefs.SetString(StoredKeys.AvatarTex, Base64Image.ToBase64Png(avatar));
        Prefs.SetString(StoredKeys.AvatarClick, "crop");
        Prefs.Save();
        avatarCrop = null;
        view.ShowCropPreview(avatar);
        view.profileAvatarPanel.SetActive(true);
    }

    public void CancelCrop()
    {
        avatarCrop = null;
        Prefs.SetString(StoredKeys.AvatarClick, "cancel");
        Prefs.Save();
        view.ShowCropPreview(null);
    }

    private void OpenCrop(Picture picture)
    {
        // The crop works on a picture no larger than the screen shows, so a big photo costs its memory once.
        var largest = Math.Max(picture.Width, picture.Height);
        if (largest > PictureMaxSide * 2)
            picture = PictureScaling.FitLonger(picture, PictureMaxSide * 2);
        avatarCrop = new AvatarCrop(picture, CropLimits());
        AnchorCropDrag();
        view.editRawImage.SetSprite(Sprite.Create(picture));
        view.photoEditPanel.SetActive(true);
        ShowCrop();
    }

    /// <summary>Shows the chosen rectangle again, as after the shape or zoom choice changed.</summary>
    public void RedrawCrop()
    {
        if (avatarCrop is not null)
            ShowCrop();
    }

    private AspectLimits CropLimits() => AspectLimits.FromFields(view.cropMinAspectField.Text, view.cropMaxAspectField.Text);

    /// <summary>
    /// The travel of a drag of the picture or its corner so far, in the picture's pixels, or null when there is
    /// nothing to move. The view holds still while the pointer is down, so the rectangle stays under it; it zooms
    /// and centres on the result when the drag ends.
    /// </summary>
    private Vector2? FollowCropDrag(DragPhase phase, Vector2 delta)
    {
        if (avatarCrop is null)
            return null;
        if (phase == DragPhase.Ended)
        {
            AnchorCropDrag();
            ShowCrop();
            return null;
        }
        if (phase == DragPhase.Began)
            AnchorCropDrag();
        cropDragTravel += delta;
        return cropDragTravel / cropView.Scale;
    }

    // A zoom or a button step during a drag makes the drag go on from where the rectangle now stands.
    private void AnchorCropDrag()
    {
        cropDragFrom = (avatarCrop?.X ?? 0, avatarCrop?.Y ?? 0, avatarCrop?.Width ?? 0, avatarCrop?.Height ?? 0);
        cropDragTravel = Vector2.Zero;
    }

    // The picture takes the scale and place the view gives it: a player's action, never a frame, changes them.
    private void ShowCrop()
    {
        var crop = avatarCrop!;
        var image = view.editRawImage;
        cropView = CropView.Of(crop, ProfileView.CropArea, view.cropAutoZoomToggle.IsOn);
        image.Size = new Vector2(crop.Picture.Width, crop.Picture.Height) * cropView.Scale;
        image.Position = cropView.Origin + image.Size / 2;
        ShowCropFrame();
    }

    private void ShowCropFrame()
    {
        var crop = avatarCrop!;
        view.ShowCropFrame(cropView.InArea(crop.X + crop.Width / 2f, crop.Y + crop.Height / 2f), new Vector2(crop.Width, crop.Height) * cropView.Scale,
            view.cropOvalToggle.IsOn, !crop.Limits.Fixed);
    }

    // Both screens a picture comes from say it, so the player sees it whichever is on top.
    private void SayUnreadablePicture()
    {
        view.pickerFolderTxt.Content = UnreadablePicture;
        view.cameraStatusTxt.Content = UnreadablePicture;
    }

    private void ShowPickerFolder()
    {
        pickerFiles = picker?.Files(ProfileView.PickerRows) ?? [];
        view.pickerFolderTxt.Content = picker?.Current is { } folder
            ? (pickerFiles.Count == 0 ? $"No PNG or JPEG pictures in {folder}" : folder)
            : "No picture folder found";
        for (var i = 0; i < view.pickerRows.Length; i++)
        {
            var row = view.pickerRows[i];
            row.SetActive(i < pickerFiles.Count);
            if (i >= pickerFiles.Count)
                continue;
            row.Find<Text>(row.Name + "Label")!.Content = Path.GetFileName(pickerFiles[i]);
            // Decoded within the avatar's own bounds and shrunk at once, so a row holds a thumbnail's memory only.
            view.ShowThumb(i, PictureFile.TryLoad(pickerFiles[i], MaxPicturePixels, out var picture) && picture is not null
                ? PictureScaling.FitLonger(picture, ProfileView.ThumbSide) : null);
        }
    }

    private IReadOnlyList<string> RecentPictureFolders()
    {
        try
        {
            return JsonSerializer.Deserialize<string[]>(Prefs.GetString(PictureFoldersKey) is { Length: > 0 } text ? text : "[]") ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    private string? HomeFolder() =>
        Context.Configuration["Avatar:HomeFolder"] is { Length: > 0 } configured ? configured
        : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private string? PicturesFolder() =>
        Context.Configuration["Avatar:PicturesFolder"] is { Length: > 0 } configured ? configured
        : Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) is { Length: > 0 } pictures ? pictures
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
}
