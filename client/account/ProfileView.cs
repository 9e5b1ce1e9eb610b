using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Images;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Account;

/// <summary>
/// The profile screen: who the player is, the deposit balance, the payout details and KYC numbers with an edit
/// button each (named by its edit key), the edit dialog, the avatar choice, the picture picker and the crop screen.
/// </summary>
public sealed class ProfileView
{
    /// <summary>The edit keys in the order their rows stand, with the row's label and its text's name.</summary>
    public static readonly (string Key, string Label, string TextName)[] Rows =
    [
        ("UpiEdit", "UPI id", "profileUpiTxt"),
        ("PaytmEdit", "Paytm", "profilePaytmTxt"),
        ("ANameEdit", "Account holder", "profileAccoutNameTxt"),
        ("AccNumEdit", "Account number", "profileAccountNumTxt"),
        ("IfscEdit", "IFSC", "profileIfscTxt"),
        ("PanEdit", "PAN", "profilePanTxt"),
        ("AadharEdit", "Aadhaar", "profileAadharTxt"),
    ];

    /// <summary>Rows of files the picker shows at once.</summary>
    public const int PickerRows = 8;

    public readonly Panel profilePanel, photoEditPanel, cameraView, profileEditPanel, profileAvatarPanel;
    public readonly Image profileAvatarImage, avatarSelectImage, editRawImage;
    public readonly Text profileEmailTxt, profileName, prifileChipTxt, profileErrorText, cameraStatusTxt, pickerFolderTxt;
    public readonly InputField profileEditField;
    public readonly Button profileBackBtn, profileAvatarBtn, profileEditSubmitBtn, profileEditBackBtn;
    public readonly Button profileAvatarBackBtn, galleryBtn, cameraBtn, cameraBackBtn, pickerFolderBtn;
    public readonly Button cropBtn, cropCancelBtn, cropZoomInBtn, cropZoomOutBtn, cropLeftBtn, cropRightBtn, cropUpBtn, cropDownBtn;
    public readonly Panel cropFrame;
    public readonly Image cropOvalFrame, cropOvalRing;
    public readonly Toggle cropOvalToggle, cropAutoZoomToggle;
    public readonly InputField cropMinAspectField, cropMaxAspectField;
    public readonly Text cropShapeTxt;
    public readonly DragArea cropArea, cropCornerHandle;
    public readonly Panel profileAvatarCard;
    public readonly Node avatarChoiceActions;
    public readonly Image cropPreviewImage;
    public readonly Text cropSizeTxt;
    public readonly Dictionary<string, Text> payoutTexts = [];
    public readonly Dictionary<string, Button> editButtons = [];
    public readonly Button[] pickerRows = new Button[PickerRows];
    public readonly Image[] pickerThumbs = new Image[PickerRows];

    /// <summary>Longer side of a picker row's thumbnail, in canvas units and in pixels.</summary>
    public const int ThumbSide = 72;

    /// <summary>Side of the square the picture is shown in on the crop screen.</summary>
    public const float CropArea = 600;

    public const string SquareLabel = "Square", OvalLabel = "Oval";

    /// <summary>Longer side of the cropped picture's preview, in canvas units.</summary>
    public const float PreviewSide = 400;

    /// <summary>What the aspect fields start at: the selection is a square until the player opens them up.</summary>
    public const string DefaultMinAspect = "1", DefaultMaxAspect = "1";

    // Height of the avatar choice card without the preview, where the preview's top stands, and what its size line adds.
    private const float ChoiceHeight = 640, PreviewTop = 330, SizeLineRoom = 60;

    /// <summary>Width of the chosen square's outline, in canvas units.</summary>
    private const float FrameLine = 4;

    private static readonly Rgba FrameTint = new(255, 255, 255, 30);

    private static readonly Rgba HintBand = new(0, 0, 0, 170);

    public const string VerifyLabel = "VERIFY", VerifiedLabel = "VERIFIED";

    /// <summary>Side of the stretching corner's reach, in canvas units.</summary>
    private const float HandleReach = 56;

    /// <summary>Wheel travel, in canvas units, that zooms the crop as far as one press of a zoom button.</summary>
    public const float WheelNotch = 80;

    public ProfileView(Node root, Vector2 canvas)
    {
        var w = canvas.X;
        profilePanel = MakeScreen(root, "profilePanel", canvas, Background).Hidden();
        profileBackBtn = MakeButton(profilePanel, "profileBackBtn", "‹", new Box(X: 60, Y: 60, Width: 72, Height: 64), CardLight, fontSize: 40);
        MakeText(profilePanel, "profileTitleTxt", "Profile", new Box(X: w / 2, Y: 60, Width: w - 240, Height: 56), fontSize: 36, colour: Gold);
        profileAvatarBtn = profilePanel.Add(new Button("profileAvatarBtn", 200, 200, CardLight) { CornerRadius = 100 }).Place(w / 2, 220);
        profileAvatarImage = MakeAvatarImage(profileAvatarBtn, "profileAvatarImage", 188).Place(profileAvatarBtn.Middle());
        // The hint stands on a dark band of its own, so it reads over a light picture as well as a dark one.
        var hint = profileAvatarBtn.Add(new Panel("profileAvatarHintBand", 130, 36, HintBand) { CornerRadius = 18 }).Place(100, 176);
        MakeText(hint, "profileAvatarHint", "CHANGE", Box.Centred(hint, y: 18, width: 130, height: 36), fontSize: 22, colour: TextLight).Bold = true;
        profileName = MakeText(profilePanel, "profileName", "", Box.Centred(profilePanel, y: 360, width: w - 80, height: 50), fontSize: 34);
        profileEmailTxt = MakeText(profilePanel, "profileEmailTxt", "", Box.Centred(profilePanel, y: 410, width: w - 80, height: 40), fontSize: 26, colour: TextMuted);
        prifileChipTxt = MakeText(profilePanel, "prifileChipTxt", "", Box.Centred(profilePanel, y: 460, width: w - 80, height: 50), fontSize: 32, colour: Gold);
        var card = profilePanel.Add(new Panel("profileDetailsCard", w - 40, 7 * 96 + 40, Card) { CornerRadius = 24 }).Place(w / 2, 530 + (7 * 96 + 40) / 2);
        for (var i = 0; i < Rows.Length; i++)
        {
            var (key, label, textName) = Rows[i];
            var y = 20 + 48 + i * 96;
            MakeText(card, textName + "Label", label, new Box(X: 30 + 110, Y: y - 18, Width: 220, Height: 30), fontSize: 22, colour: TextMuted, align: TextAlign.Left);
            payoutTexts[key] = MakeText(card, textName, "", new Box(X: 30 + 220, Y: y + 16, Width: 440, Height: 40), fontSize: 26, align: TextAlign.Left);
            var kyc = key is "PanEdit" or "AadharEdit";
            editButtons[key] = MakeButton(card, key, kyc ? VerifyLabel : "EDIT", new Box(X: card.Size.X - 90, Y: y, Width: 140, Height: 60), kyc ? Green : CardLight, fontSize: 22);
        }

        profileEditPanel = MakeModal(root, "profileEditPanel", canvas, cardWidth: w - 80, cardHeight: 420, out var edit).Hidden();
        MakeText(edit, "profileEditTitle", "<b>Edit</b>", Box.Centred(edit, y: 60, width: w - 140, height: 50), fontSize: 32, colour: Gold);
        profileEditField = edit.Add(new InputField("profileEditField", w - 160, 80) { FontSize = 28, CharacterLimit = 321 }).Place(edit.Middle().X, 160);
        profileErrorText = MakeText(edit, "profileErrorText", "", Box.Centred(edit, y: 240, width: w - 140, height: 44), fontSize: 26, colour: Red);
        profileEditBackBtn = MakeButton(edit, "profileEditBackBtn", "CANCEL", new Box(X: edit.Size.X / 4 + 10, Y: 340, Width: edit.Size.X / 2 - 50, Height: 76), CardLight);
        profileEditSubmitBtn = MakeButton(edit, "profileEditSubmitBtn", "SAVE", new Box(X: edit.Size.X * 3 / 4 - 10, Y: 340, Width: edit.Size.X / 2 - 50, Height: 76), Green);

        // The avatar choice; after a confirmed crop it grows to show the cropped picture and its size above the buttons.
        profileAvatarPanel = MakeModal(root, "profileAvatarPanel", canvas, cardWidth: w - 80, cardHeight: ChoiceHeight, out var choose).Hidden();
        profileAvatarCard = choose;
        MakeText(choose, "profileAvatarTitle", "<b>Your picture</b>", Box.Centred(choose, y: 60, width: w - 140, height: 50), fontSize: 32, colour: Gold);
        avatarSelectImage = MakeAvatarImage(choose, "avatarSelectImage", 200).Place(choose.Middle().X, 210);
        cropPreviewImage = choose.Add(new Image("cropPreviewImage", PreviewSide, PreviewSide, Rgba.White) { Pivot = new Vector2(0.5f, 0) }).Place(choose.Middle().X, PreviewTop).Hidden();
        cropSizeTxt = MakeText(choose, "cropSizeTxt", "", Box.Centred(choose, y: PreviewTop + PreviewSide + 25, width: w - 140, height: 36), fontSize: 24, colour: TextMuted).Hidden();
        avatarChoiceActions = choose.Add(new Node("avatarChoiceActions", choose.Size.X, 300)).Place(choose.Middle().X, PreviewTop - 10 + 150);
        var actions = avatarChoiceActions;
        galleryBtn = MakeButton(actions, "galleryBtn", "CHOOSE A PICTURE", Box.Centred(actions, y: 50, width: w - 200, height: 76), Green);
        cameraBtn = MakeButton(actions, "cameraBtn", "TAKE A PHOTO", Box.Centred(actions, y: 140, width: w - 200, height: 76), Blue);
        cameraStatusTxt = MakeText(actions, "cameraStatusTxt", "", Box.Centred(actions, y: 200, width: w - 140, height: 36), fontSize: 22, colour: Red);
        profileAvatarBackBtn = MakeButton(actions, "profileAvatarBackBtn", "CLOSE", Box.Centred(actions, y: 265, width: 240, height: 64), CardLight);

        // The picture picker: the folders it knows and the PNG and JPEG files in the one open.
        cameraView = MakeScreen(root, "cameraView", canvas, Background).Hidden();
        cameraBackBtn = MakeButton(cameraView, "cameraBackBtn", "‹", new Box(X: 60, Y: 60, Width: 72, Height: 64), CardLight, fontSize: 40);
        MakeText(cameraView, "pickerTitleTxt", "Choose a picture", new Box(X: w / 2, Y: 60, Width: w - 240, Height: 56), fontSize: 36, colour: Gold);
        pickerFolderBtn = MakeButton(cameraView, "pickerFolderBtn", "NEXT FOLDER", Box.Centred(cameraView, y: 150, width: w - 120, height: 64), CardLight, fontSize: 24);
        pickerFolderTxt = MakeText(cameraView, "pickerFolderTxt", "", Box.Centred(cameraView, y: 210, width: w - 80, height: 40), fontSize: 22, colour: TextMuted);
        for (var i = 0; i < PickerRows; i++)
        {
            pickerRows[i] = MakeButton(cameraView, $"pickerRow{i}", "", Box.Centred(cameraView, y: 290 + i * 100, width: w - 80, height: 84), Card, fontSize: 26).Hidden();
            pickerRows[i].CornerRadius = 16;
            pickerThumbs[i] = pickerRows[i].Add(new Image($"pickerRow{i}Thumb", ThumbSide, ThumbSide, Rgba.White)).Place(14 + ThumbSide / 2, 42).Hidden();
        }

        // The crop screen: the picture in a square, the square chosen dragged or moved by buttons and zoomed over it.
        photoEditPanel = MakeScreen(root, "photoEditPanel", canvas, Background).Hidden();
        MakeText(photoEditPanel, "cropTitleTxt", "Crop your picture", new Box(X: w / 2, Y: 60, Width: w - 120, Height: 56), fontSize: 34, colour: Gold);
        cropArea = photoEditPanel.Add(new DragArea("cropArea", CropArea, CropArea, Rgba.Black) { ClipsChildren = true }).Place(w / 2, 120 + CropArea / 2);
        var area = cropArea;
        editRawImage = area.Add(new Image("editRawImage", CropArea, CropArea, Rgba.White)).Place(area.Middle());
        cropFrame = area.Add(new Panel("cropFrame", CropArea, CropArea, FrameTint) { BorderColour = Gold, BorderWidth = FrameLine });
        cropOvalFrame = cropFrame.Add(new Image("cropOvalFrame", CropArea, CropArea, FrameTint) { Shape = ImageShape.Circle }).Hidden();
        cropOvalRing = cropOvalFrame.Add(new Image("cropOvalRing", CropArea, CropArea, Gold) { Shape = ImageShape.Ring });
        // The corner that stretches the selection: larger to the finger than it looks.
        cropCornerHandle = cropFrame.Add(new DragArea("cropCornerHandle", HandleReach, HandleReach));
        cropCornerHandle.Add(new Image("cropCornerGrip", HandleReach / 2, HandleReach / 2, Gold)).Place(cropCornerHandle.Middle());
        var pad = photoEditPanel.Add(new Node("cropPad", w, 260)).Place(w / 2, 120 + CropArea + 170);
        cropUpBtn = MakeButton(pad, "cropUpBtn", "▲", new Box(X: w / 2, Y: 50, Width: 90, Height: 70), CardLight);
        cropLeftBtn = MakeButton(pad, "cropLeftBtn", "◀", new Box(X: w / 2 - 100, Y: 130, Width: 90, Height: 70), CardLight);
        cropRightBtn = MakeButton(pad, "cropRightBtn", "▶", new Box(X: w / 2 + 100, Y: 130, Width: 90, Height: 70), CardLight);
        cropDownBtn = MakeButton(pad, "cropDownBtn", "▼", new Box(X: w / 2, Y: 210, Width: 90, Height: 70), CardLight);
        cropZoomInBtn = MakeButton(pad, "cropZoomInBtn", "+", new Box(X: 90, Y: 90, Width: 90, Height: 70), CardLight, fontSize: 40);
        cropZoomOutBtn = MakeButton(pad, "cropZoomOutBtn", "−", new Box(X: 90, Y: 180, Width: 90, Height: 70), CardLight, fontSize: 40);
        cropShapeTxt = MakeText(pad, "cropShapeTxt", SquareLabel, new Box(X: w - 110, Y: 90, Width: 160, Height: 40), fontSize: 26);
        cropOvalToggle = pad.Add(new Toggle("cropOvalToggle") { OnColour = Gold, OffColour = CardLight }).Place(w - 110, 145);
        cropOvalToggle.AddListener(oval => cropShapeTxt.Content = oval ? OvalLabel : SquareLabel);
        // The crop's own options: auto zoom, and the narrowest and widest shape the selection may take (0 for no limit).
        const float optionLabelY = 1045, optionY = 1092;
        MakeText(photoEditPanel, "cropAutoZoomTxt", "Auto zoom", new Box(X: 130, Y: optionLabelY, Width: 200, Height: 34), fontSize: 22, colour: TextMuted);
        cropAutoZoomToggle = photoEditPanel.Add(new Toggle("cropAutoZoomToggle") { OnColour = Gold, OffColour = CardLight, IsOn = true }).Place(130, optionY);
        MakeText(photoEditPanel, "cropMinAspectTxt", "Narrowest shape", new Box(X: 380, Y: optionLabelY, Width: 220, Height: 34), fontSize: 22, colour: TextMuted);
        cropMinAspectField = photoEditPanel.Add(AspectField("cropMinAspectField", DefaultMinAspect)).Place(380, optionY);
        MakeText(photoEditPanel, "cropMaxAspectTxt", "Widest shape", new Box(X: 600, Y: optionLabelY, Width: 220, Height: 34), fontSize: 22, colour: TextMuted);
        cropMaxAspectField = photoEditPanel.Add(AspectField("cropMaxAspectField", DefaultMaxAspect)).Place(600, optionY);
        cropCancelBtn = MakeButton(photoEditPanel, "cropCancelBtn", "CANCEL", new Box(X: w / 4 + 10, Y: canvas.Y - 90, Width: w / 2 - 60, Height: 80), CardLight);
        cropBtn = MakeButton(photoEditPanel, "cropBtn", "USE THIS", new Box(X: w * 3 / 4 - 10, Y: canvas.Y - 90, Width: w / 2 - 60, Height: 80), Green);
    }

    /// <summary>
    /// Places the chosen rectangle in the crop area, outlined as a rectangle or as the ellipse inscribed in it, with
    /// its stretching corner when the shape may change.
    /// </summary>
    public void ShowCropFrame(Vector2 centre, Vector2 size, bool oval, bool stretchable)
    {
        cropFrame.Position = centre;
        cropFrame.Size = size;
        cropFrame.Colour = oval ? Rgba.Transparent : FrameTint;
        cropFrame.BorderWidth = oval ? 0 : FrameLine;
        cropOvalFrame.SetActive(oval);
        // The renderer draws circles only: a circle on the shorter side, stretched to the ellipse.
        var side = Math.Max(1, Math.Min(size.X, size.Y));
        cropOvalFrame.Size = cropOvalRing.Size = new Vector2(side);
        cropOvalFrame.Scale = size / side;
        cropOvalFrame.Position = size / 2;
        cropOvalRing.Position = new Vector2(side / 2);
        cropOvalRing.RingThickness = Math.Min(1, FrameLine / (side / 2));
        cropCornerHandle.SetActive(stretchable);
        cropCornerHandle.Position = size;
    }

    /// <summary>The cropped picture with its longer side at <see cref="PreviewSide"/>, and its pixel size under it; null hides both.</summary>
    public void ShowCropPreview(Picture? cropped)
    {
        cropPreviewImage.SetActive(cropped is not null);
        cropSizeTxt.SetActive(cropped is not null);
        var room = 0f;
        if (cropped is not null)
        {
            var (width, height) = PictureScaling.FitLonger(cropped.Width, cropped.Height, (int)PreviewSide);
            cropPreviewImage.Size = new Vector2(width, height);
            cropPreviewImage.SetSprite(Sprite.Create(cropped));
            cropSizeTxt.Content = SizeLine(cropped.Width, cropped.Height);
            cropSizeTxt.Position = new Vector2(cropSizeTxt.Position.X, PreviewTop + height + SizeLineRoom / 2);
            room = height + SizeLineRoom;
        }
        // The card grows by the preview and its line, the buttons moving down under them.
        profileAvatarCard.Size = new Vector2(profileAvatarCard.Size.X, ChoiceHeight + room);
        avatarChoiceActions.Position = new Vector2(avatarChoiceActions.Position.X, PreviewTop - 10 + 150 + room);
    }

    /// <summary>A picker row's thumbnail at its own shape, or none for a file that does not decode.</summary>
    public void ShowThumb(int row, Picture? thumb)
    {
        var image = pickerThumbs[row];
        image.SetActive(thumb is not null);
        if (thumb is null)
            return;
        image.Size = new Vector2(thumb.Width, thumb.Height);
        image.SetSprite(Sprite.Create(thumb));
    }

    /// <summary>What the preview says of the cropped picture's size.</summary>
    public static string SizeLine(int width, int height) => $"Your picture will be {width} × {height} pixels";

    /// <summary>A PAN or Aadhaar row says whether a verified number is on file; the button still opens the verification.</summary>
    public void ShowVerified(string key, bool verified)
    {
        var button = editButtons[key];
        var label = button.Find<Text>(key + "Label")!;
        label.Content = verified ? VerifiedLabel : VerifyLabel;
        // Done reads as a state, not as the call to act a green button is.
        label.Colour = verified ? Green : TextLight;
        button.Colour = verified ? CardLight : Green;
    }

    public void Bind(ProfileController m, Button avatarBtn)
    {
        avatarBtn.AddListener(m.ClickProfileBtn);
        profileBackBtn.AddListener(m.ClickProfileBtnCancel);
        profileAvatarBtn.AddListener(m.profileAvatarSelect);
        foreach (var (key, button) in editButtons)
            button.AddListener(() => m.profileEdit(key));
        profileEditSubmitBtn.AddListener(m.profileEditSubmit);
        profileEditField.AddSubmitListener(_ => m.profileEditSubmit());
        profileEditField.AddValueChangedListener(m.ProfileEditTyped);
        profileEditBackBtn.AddListener(m.profileEditBack);
        profileAvatarBackBtn.AddListener(m.profileAvatarBack);
        galleryBtn.AddListener(m.PickImage);
        cameraBtn.AddListener(m.profileCameraOpen);
        cameraBackBtn.AddListener(m.profileCameraOpenBack);
        pickerFolderBtn.AddListener(m.NextPictureFolder);
        for (var i = 0; i < PickerRows; i++)
        {
            var row = i;
            pickerRows[i].AddListener(() => m.PickPictureRow(row));
        }
        cropBtn.AddListener(m.CropAvatar);
        cropCancelBtn.AddListener(m.CancelCrop);
        cropZoomInBtn.AddListener(() => m.MoveCrop(0, 0, ProfileController.ZoomInStep));
        cropZoomOutBtn.AddListener(() => m.MoveCrop(0, 0, 1 / ProfileController.ZoomInStep));
        cropArea.AddDragListener(m.DragCrop);
        cropArea.AddWheelListener(m.WheelCrop);
        cropOvalToggle.AddListener(_ => m.RedrawCrop());
        cropAutoZoomToggle.AddListener(_ => m.RedrawCrop());
        cropMinAspectField.AddValueChangedListener(_ => m.LimitCropAspect());
        cropMaxAspectField.AddValueChangedListener(_ => m.LimitCropAspect());
        cropCornerHandle.AddDragListener(m.StretchCrop);
        cropLeftBtn.AddListener(() => m.MoveCrop(-1, 0, 1));
        cropRightBtn.AddListener(() => m.MoveCrop(1, 0, 1));
        cropUpBtn.AddListener(() => m.MoveCrop(0, -1, 1));
        cropDownBtn.AddListener(() => m.MoveCrop(0, 1, 1));
    }

    private static InputField AspectField(string name, string text) =>
        new(name, 150, 56) { ContentType = ContentType.DecimalNumber, CharacterLimit = 8, FontSize = 26, Text = text, Placeholder = "0" };
}
