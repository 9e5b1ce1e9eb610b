using System.Numerics;
using System.Text.Json;
using Ludo.Client.Account;
using Ludo.Platform.Graphics;
using Ludo.Platform.Images;
using Ludo.Platform.Scene;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Stored settings key of the folders pictures were last taken from (a JSON list of paths).</summary>
    public const string PictureFoldersKey = "PictureFolders";

    /// <summary>Largest side of a camera picture, and of the picture the crop screen works on.</summary>
    public const int PictureMaxSide = 512;

    /// <summary>Largest picture file decoded for an avatar: 4096 × 4096.</summary>
    public const int MaxPicturePixels = PngCodec.DefaultMaxPixels;

    /// <summary>What the avatar screens say about a file that is no PNG or JPEG picture we can read.</summary>
    public const string UnreadablePicture = "That file is not a PNG or JPEG picture we can read.";

    private PicturePicker? picker;
    private IReadOnlyList<string> pickerFiles = [];

    /// <summary>The open crop, or null when the crop screen is closed.</summary>
    public AvatarCrop? avatarCrop;

    /// <summary>How much a zoom-in step scales the chosen rectangle's sides.</summary>
    public const float ZoomInStep = 0.8f;

    private (int X, int Y, int Width, int Height) cropDragFrom;
    private Vector2 cropDragTravel;

    /// <summary>How the crop screen shows its picture now.</summary>
    private CropView cropView;

    public void profileAvatarSelect()
    {
        Ui.Profile.cameraStatusTxt.Content = "";
        Ui.Profile.profileAvatarPanel.SetActive(true);
        if (ReadStoredAvatar() is { } avatar)
            Ui.Profile.avatarSelectImage.SetSprite(avatar);
    }

    public void profileAvatarBack() => Ui.Profile.profileAvatarPanel.SetActive(false);

    /// <summary>Takes a photo with the camera and opens it for cropping; says so when there is no camera.</summary>
    public void profileCameraOpen()
    {
        var picture = CameraCapture.TakePicture(PictureMaxSide, out var problem);
        log.Info("Permission result: granted");
        if (picture is null)
        {
            Ui.Profile.cameraStatusTxt.Content = problem;
            log.Info("camera: " + problem);
            return;
        }
        OpenCrop(picture);
    }

    /// <summary>Opens our picture picker on the folder a picture was last taken from, or the Pictures folder.</summary>
    public void PickImage()
    {
        picker = new PicturePicker(RecentPictureFolders(), PicturesFolder());
        Ui.Profile.cameraView.SetActive(true);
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
        log.Info("Image path: " + Path.GetFileName(path));
        if (!PictureFile.TryLoad(path, MaxPicturePixels, out var picture) || picture is null)
        {
            log.Info("Couldn't load texture from " + Path.GetFileName(path));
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
        var view = Ui.Profile;
        if (!view.profileAvatarPanel.ActiveInHierarchy && !view.cameraView.ActiveInHierarchy)
            return;
        if (paths.FirstOrDefault(PictureFile.HasPictureExtension) is { } picture)
            LoadPictureFile(picture);
        else
            SayUnreadablePicture();
    }

    public void profileCameraOpenBack() => Ui.Profile.cameraView.SetActive(false);

    public void profileEditPhotoOpen() => Ui.Profile.photoEditPanel.SetActive(true);

    public void profileEditPhotoBack() => Ui.Profile.photoEditPanel.SetActive(false);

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
        if (Ui.Profile.cropOvalToggle.IsOn)
            avatar = PictureScaling.MaskEllipse(avatar);
        Prefs.SetString(StoredKeys.AvatarTex, Base64Image.ToBase64Png(avatar));
        Prefs.SetString(StoredKeys.AvatarClick, "crop");
        Prefs.Save();
        avatarCrop = null;
        Ui.Profile.ShowCropPreview(avatar);
        Ui.Profile.profileAvatarPanel.SetActive(true);
    }

    public void CancelCrop()
    {
        avatarCrop = null;
        Prefs.SetString(StoredKeys.AvatarClick, "cancel");
        Prefs.Save();
        Ui.Profile.ShowCropPreview(null);
    }

    private void OpenCrop(Picture picture)
    {
        // The crop works on a picture no larger than the screen shows, so a big photo costs its memory once.
        var largest = Math.Max(picture.Width, picture.Height);
        if (largest > PictureMaxSide * 2)
            picture = PictureScaling.FitLonger(picture, PictureMaxSide * 2);
        avatarCrop = new AvatarCrop(picture, CropLimits());
        AnchorCropDrag();
        Ui.Profile.editRawImage.SetSprite(Sprite.Create(picture));
        Ui.Profile.photoEditPanel.SetActive(true);
        ShowCrop();
    }

    /// <summary>Shows the chosen rectangle again, as after the shape or zoom choice changed.</summary>
    public void RedrawCrop()
    {
        if (avatarCrop is not null)
            ShowCrop();
    }

    private AspectLimits CropLimits() => AspectLimits.FromFields(Ui.Profile.cropMinAspectField.Text, Ui.Profile.cropMaxAspectField.Text);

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
        var image = Ui.Profile.editRawImage;
        cropView = CropView.Of(crop, ProfileView.CropArea, Ui.Profile.cropAutoZoomToggle.IsOn);
        image.Size = new Vector2(crop.Picture.Width, crop.Picture.Height) * cropView.Scale;
        image.Position = cropView.Origin + image.Size / 2;
        ShowCropFrame();
    }

    private void ShowCropFrame()
    {
        var crop = avatarCrop!;
        var view = Ui.Profile;
        view.ShowCropFrame(cropView.InArea(crop.X + crop.Width / 2f, crop.Y + crop.Height / 2f), new Vector2(crop.Width, crop.Height) * cropView.Scale,
            view.cropOvalToggle.IsOn, !crop.Limits.Fixed);
    }

    // Both screens a picture comes from say it, so the player sees it whichever is on top.
    private void SayUnreadablePicture()
    {
        Ui.Profile.pickerFolderTxt.Content = UnreadablePicture;
        Ui.Profile.cameraStatusTxt.Content = UnreadablePicture;
    }

    private void ShowPickerFolder()
    {
        var view = Ui.Profile;
        pickerFiles = picker?.Files(ProfileView.PickerRows) ?? [];
        view.pickerFolderTxt.Content = picker?.Current is { } folder
            ? (pickerFiles.Count == 0 ? $"No PNG or JPEG pictures in {folder}" : folder)
            : "No picture folder found";
        for (var i = 0; i < view.pickerRows.Length; i++)
        {
            var row = view.pickerRows[i];
            row.SetActive(i < pickerFiles.Count);
            if (i < pickerFiles.Count)
                row.Find<Ludo.Platform.Scene.Text>(row.Name + "Label")!.Content = Path.GetFileName(pickerFiles[i]);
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

    private string? PicturesFolder() =>
        Context.Configuration["Avatar:PicturesFolder"] is { Length: > 0 } configured ? configured
        : Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) is { Length: > 0 } pictures ? pictures
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
}
