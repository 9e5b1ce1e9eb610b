/*
 * Follows an avatar from picture file to stored PNG: a file is picked or dropped, cropped on the
 * edit panel, saved in the settings and shown on the profile and the top bar. The tests write
 * pictures into a temporary folder and mostly work the screens through taps, drags and the wheel;
 * some call AvatarCrop or PictureFile directly. The open selection is Profile.avatarCrop, measured
 * in pixels of the source picture, while the view draws it scaled, so drags in canvas units are
 * converted before they are compared. Halves supplies pictures whose colours tell which part was
 * kept.
 */
using Ludo.Client.Account;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Images;
using Ludo.Tests.Shell;
using Ludo.Tests.Wallet;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Ludo.Tests.Account;

[Collection(SessionCollection.Name)]
public sealed class ProfileAvatarTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a folder of its own and Dispose
    /// removes it with whatever the case wrote.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("ludo-pictures-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A picture whose left half is red and right half blue, so a crop's place shows in its colours.</summary>
    private static Picture Halves(int width, int height)
    {
        // Four bytes a pixel in the order red, green, blue, alpha, row by row from the top. The
        // column is i % width, so at a width of 400 columns 0 to 199 are red and 200 to 399 blue.
        // Green stays 0 and alpha is 255.
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var red = i % width < width / 2;
            rgba[i * 4] = red ? (byte)255 : (byte)0;
            rgba[i * 4 + 2] = red ? (byte)0 : (byte)255;
            rgba[i * 4 + 3] = 255;
        }
        return new Picture(width, height, rgba);
    }

    /// <summary>
    /// JPEG does not keep colours exactly, so a test that reads pixels back from such a file has to
    /// allow a margin.
    /// </summary>
    private string WriteJpeg(string name, Picture picture)
    {
        var path = Path.Combine(folder, name);
        using var image = SixLabors.ImageSharp.Image.LoadPixelData<Rgba32>(picture.Rgba, picture.Width, picture.Height);
        image.SaveAsJpeg(path);
        return path;
    }

    private ShellHarness WithPicturesFolder() =>
        new ShellHarness(configuration: new Dictionary<string, string?> { ["Avatar:PicturesFolder"] = folder }).Connected();

    [Fact]
    public void PickedJpeg_CroppedRightOfCentre_BecomesAPngAvatarOnAllThreeImages()
    {
        WriteJpeg("holiday.jpg", Halves(400, 200));
        // Lies beside the picture to show that the picker lists pictures alone: the second row has
        // to stay hidden.
        File.WriteAllBytes(Path.Combine(folder, "notes.txt"), [1, 2, 3]);
        var h = WithPicturesFolder();
        var before = h.Ui.TopBar.avatarBtnImage.Sprite;
        h.Profile.ClickProfileBtn();
        h.Profile.profileAvatarSelect();
        h.Tap("galleryBtn");
        Assert.True(h.Ui.Profile.cameraView.ActiveSelf);
        Assert.Equal("holiday.jpg", h.Ui.Profile.pickerRows[0].Find<Ludo.Platform.Scene.Text>("pickerRow0Label")!.Content);
        Assert.False(h.Ui.Profile.pickerRows[1].ActiveSelf);

        h.Tap("pickerRow0");
        Assert.True(h.Ui.Profile.photoEditPanel.ActiveSelf);
        // The selection starts as the largest square in the middle: a side of 200 and (400 - 200)
        // / 2 = 100 from the left.
        Assert.Equal((100, 0, 200, 200), (h.Profile.avatarCrop!.X, h.Profile.avatarCrop.Y, h.Profile.avatarCrop.Width, h.Profile.avatarCrop.Height));
        // More taps than the way to the edge needs. The selection has to stop at x = 200, where it
        // covers the blue half exactly.
        for (var i = 0; i < 20; i++)
            h.Tap("cropRightBtn");
        h.Tap("cropBtn");

        var stored = Convert.FromBase64String(h.Settings.GetString(StoredKeys.AvatarTex));
        Assert.True(PngCodec.LooksLikePng(stored));
        // The second argument bounds the pixels a decode may produce; an avatar of 256 × 256 is
        // 65536, far below 1 << 20.
        Assert.True(PngCodec.TryDecode(stored, 1 << 20, out var avatar));
        Assert.Equal((AvatarCrop.AvatarSide, AvatarCrop.AvatarSide), (avatar!.Width, avatar.Height));
        // Moved to the right edge: all of the crop is the blue half.
        Assert.True(avatar.Rgba[2] > 200 && avatar.Rgba[0] < 60, $"top-left pixel {avatar.Rgba[0]},{avatar.Rgba[1]},{avatar.Rgba[2]}");
        Assert.False(h.Ui.Profile.photoEditPanel.ActiveSelf);
        Assert.False(h.Ui.Profile.cameraView.ActiveSelf);
        Assert.NotSame(before, h.Ui.TopBar.avatarBtnImage.Sprite);
        Assert.Equal(AvatarCrop.AvatarSide, h.Ui.Profile.profileAvatarImage.Sprite!.Picture.Width);
        Assert.Equal(AvatarCrop.AvatarSide, h.Ui.Profile.avatarSelectImage.Sprite!.Picture.Width);
        // The folder the picture came from is remembered in the settings as a JSON array of paths.
        Assert.Equal([folder], System.Text.Json.JsonSerializer.Deserialize<string[]>(h.Settings.GetString(ProfileController.PictureFoldersKey))!);
    }

    /// <summary>
    /// The last column is how many taps of the folder button go once round. With both folders that
    /// is two; with home alone, one tap leads back to it.
    /// </summary>
    [Theory]
    [InlineData(true, "pictures", 2)]
    [InlineData(false, "home", 1)]
    public void ThePicker_StartsInPictures_OrInTheHomeFolderWhenThereIsNone(bool picturesExist, string startsIn, int folders)
    {
        var pictures = Path.Combine(folder, "pictures");
        var home = Path.Combine(folder, "home");
        Directory.CreateDirectory(home);
        if (picturesExist)
            Directory.CreateDirectory(pictures);
        // The one picture lies in home, so the pictures folder, when it exists, shows the message
        // that it holds none.
        File.WriteAllBytes(Path.Combine(home, "me.png"), PngCodec.Encode(Halves(40, 40)));
        var h = new ShellHarness(configuration: new Dictionary<string, string?> { ["Avatar:PicturesFolder"] = pictures, ["Avatar:HomeFolder"] = home }).Connected();
        h.Profile.PickImage();
        var view = h.Ui.Profile;
        var start = Path.Combine(folder, startsIn);
        Assert.Equal(picturesExist ? $"No PNG or JPEG pictures in {start}" : start, view.pickerFolderTxt.Content);
        // NEXT FOLDER goes round the folders that exist, home among them.
        for (var i = 0; i < folders; i++)
            h.Tap("pickerFolderBtn");
        // The label is either the bare path or the message followed by the path. Removing the
        // message leaves the path in both cases.
        Assert.Equal(start, view.pickerFolderTxt.Content.Replace("No PNG or JPEG pictures in ", ""));
        if (!picturesExist)
            Assert.Equal("me.png", view.pickerRows[0].Find<Ludo.Platform.Scene.Text>("pickerRow0Label")!.Content);
    }

    [Fact]
    public void PickerRows_ShowEachPicturesThumbnailAtItsShape_AndNoneForAFileThatDoesNotDecode()
    {
        var wide = Path.Combine(folder, "wide.png");
        File.WriteAllBytes(wide, PngCodec.Encode(Halves(300, 100)));
        // Sets the times by hand, because two files written right after each other might not
        // differ enough to give a fixed order.
        File.SetLastWriteTimeUtc(wide, DateTime.UtcNow.AddMinutes(-2));
        var broken = Path.Combine(folder, "broken.png");
        File.WriteAllBytes(broken, [1, 2, 3, 4]);
        File.SetLastWriteTimeUtc(broken, DateTime.UtcNow.AddMinutes(-1));
        var h = WithPicturesFolder();
        h.Profile.PickImage();
        var view = h.Ui.Profile;
        // Newest first: the broken file, then the wide picture.
        Assert.Equal(("broken.png", "wide.png"), (Label(view, 0), Label(view, 1)));
        // The broken file keeps its row and its label; just the thumbnail is hidden.
        Assert.False(view.pickerThumbs[0].ActiveSelf);
        Assert.True(view.pickerThumbs[1].ActiveSelf);
        var thumb = view.pickerThumbs[1].Sprite!.Picture;
        // Scaled to a width of 72, the 300 × 100 picture becomes 24 high, and it is drawn at that
        // same size.
        Assert.Equal((72, 24, 72f, 24f), (thumb.Width, thumb.Height, view.pickerThumbs[1].Size.X, view.pickerThumbs[1].Size.Y));
        // The left half of the picture is red, the right blue: the thumbnail is of this picture.
        Assert.True(thumb.Rgba[0] > 200 && thumb.Rgba[2] < 60);
        // Index (72 - 1) * 4 is the last pixel of the top row, and + 2 its blue byte.
        Assert.True(thumb.Rgba[(72 - 1) * 4 + 2] > 200 && thumb.Rgba[(72 - 1) * 4] < 60);
    }

    private static string Label(ProfileView view, int row) =>
        view.pickerRows[row].Find<Ludo.Platform.Scene.Text>($"pickerRow{row}Label")!.Content;

    [Fact]
    public void CancelledCrop_ClosesBothScreens_AndKeepsTheAvatar()
    {
        File.WriteAllBytes(Path.Combine(folder, "a.png"), PngCodec.Encode(Halves(64, 64)));
        var h = WithPicturesFolder();
        h.Profile.PickImage();
        h.Tap("pickerRow0");
        h.Tap("cropCancelBtn");
        Assert.False(h.Ui.Profile.photoEditPanel.ActiveSelf);
        Assert.False(h.Ui.Profile.cameraView.ActiveSelf);
        Assert.Equal("", h.Settings.GetString(StoredKeys.AvatarTex));
    }

    [Theory]
    [InlineData("avatar")]
    [InlineData("picker")]
    public void APictureDroppedOnTheAvatarScreens_OpensTheCrop_FirstPictureOnly(string screen)
    {
        var notes = Path.Combine(folder, "notes.txt");
        // The content is a valid PNG under a .txt name, and it is dropped first. It has to be
        // passed over for its name, after which wide.png is the first picture and tall.jpg is not
        // used.
        File.WriteAllBytes(notes, PngCodec.Encode(Halves(40, 40)));
        var wide = Path.Combine(folder, "wide.png");
        File.WriteAllBytes(wide, PngCodec.Encode(Halves(300, 100)));
        var tall = WriteJpeg("tall.jpg", Halves(100, 300));
        var h = WithPicturesFolder();
        h.Profile.profileAvatarSelect();
        if (screen == "picker")
            h.Tap("galleryBtn");

        h.Host.DropFiles(notes, wide, tall);
        h.Step();

        Assert.True(h.Ui.Profile.photoEditPanel.ActiveSelf);
        Assert.Equal((300, 100), (h.Profile.avatarCrop!.Picture.Width, h.Profile.avatarCrop.Picture.Height));
    }

    /// <summary>
    /// The profile panel is open here but the avatar choice is not, so the drop has no screen that
    /// takes pictures.
    /// </summary>
    [Fact]
    public void ADropElsewhere_IsIgnored()
    {
        var wide = Path.Combine(folder, "wide.png");
        File.WriteAllBytes(wide, PngCodec.Encode(Halves(300, 100)));
        var h = WithPicturesFolder();
        h.Profile.ClickProfileBtn();
        h.Host.DropFiles(wide);
        h.Step();
        Assert.Null(h.Profile.avatarCrop);
        Assert.False(h.Ui.Profile.photoEditPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("broken.png")]
    [InlineData("letter.pdf")]
    [InlineData("gone.jpg")]
    public void ABadDrop_SaysSoOnTheScreenShown_AndOpensNothing(string name)
    {
        var path = Path.Combine(folder, name);
        // The PNG signature followed by junk. As broken.png the name passes and the decode fails;
        // as letter.pdf the name is wrong; gone.jpg is never written, so the path leads nowhere.
        if (name != "gone.jpg")
            File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 9, 9, 9]);
        var h = WithPicturesFolder();
        h.Profile.profileAvatarSelect();
        h.Host.DropFiles(path);
        h.Step();
        Assert.Equal(ProfileController.UnreadablePicture, h.Ui.Profile.cameraStatusTxt.Content);
        Assert.Null(h.Profile.avatarCrop);
        // A bad file is reported to the player on the screen and must not be logged as an error.
        Assert.DoesNotContain(h.Log.Entries, e => e.Level >= Ludo.Platform.Logging.LogLevel.Error);
    }

    [Theory]
    [InlineData("giant.png")]
    [InlineData("giant.jpg")]
    [InlineData("garbage.png")]
    [InlineData("huge.jpg")]
    [InlineData("missing.png")]
    public void BadOrOversizedFiles_AreRefusedBeforeDecoding_AndNothingOpens(string name)
    {
        var path = Path.Combine(folder, name);
        switch (name)
        {
            case "giant.png":
                // A real header that declares 50000 × 50000 pixels, and nothing after it.
                var png = PngCodec.Encode(Halves(2, 2));
                png[16..24].AsSpan().Clear();
                // In a PNG, bytes 16 to 23 hold width and height, four bytes each with the highest
                // first; 0xC350 is 50000. Decoded at four bytes a pixel it would take 10 GB, so
                // the limit has to act on the header alone.
                File.WriteAllBytes(path, [.. png[..16], 0, 0, 0xC3, 0x50, 0, 0, 0xC3, 0x50, .. png[24..]]);
                break;
            case "giant.jpg":
                // A JPEG whose frame header says 60000 × 60000.
                var jpeg = File.ReadAllBytes(WriteJpeg("small.jpg", Halves(16, 16)));
                var sof = FindMarker(jpeg, 0xC0);
                // Counted from the marker, two bytes of marker, two of length and one of sample
                // precision come before the height at + 5 and the width at + 7. 0xEA60 is 60000.
                jpeg[sof + 5] = 0xEA; jpeg[sof + 6] = 0x60; jpeg[sof + 7] = 0xEA; jpeg[sof + 8] = 0x60;
                File.WriteAllBytes(path, jpeg);
                break;
            case "garbage.png":
                File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
                break;
            case "huge.jpg":
                // Begins like a JPEG and is three bytes longer than the largest file allowed, so
                // its size alone has to rule it out.
                File.WriteAllBytes(path, [0xFF, 0xD8, 0xFF, .. new byte[PngCodec.MaxFileBytes]]);
                break;
        }
        var h = WithPicturesFolder();
        // Counts what this thread has allocated so far, so the difference after the call is the
        // cost of loading. 64 MB leaves room to read a file but not to unpack a giant picture.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        h.Profile.LoadPictureFile(path);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 64L << 20);
        Assert.False(h.Ui.Profile.photoEditPanel.ActiveSelf);
        Assert.Null(h.Profile.avatarCrop);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    public void AWholePictureOverTheBound_IsRefusedWithoutDecodingIt(string kind)
    {
        var big = Halves(2000, 2000);
        var bytes = kind == "png" ? PngCodec.Encode(big) : File.ReadAllBytes(WriteJpeg("big.jpg", big));
        // Shows that the file itself is good, so the refusal below can only come from the bound.
        // It also shows that a picture of exactly the bound, 4,000,000 pixels, is still accepted.
        Assert.True(PictureFile.TryDecode(bytes, 2000 * 2000, out var whole));
        Assert.Equal(2000, whole!.Width);

        // Taken after the full decode, so its 16 MB don't count against the refusal.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(PictureFile.TryDecode(bytes, 1000 * 1000, out var refused));
        Assert.Null(refused);
        // Its pixels alone would be 16 MB.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 2L << 20);
    }

    [Fact]
    public void NoCamera_SaysSo_AndOpensNothing()
    {
        // A machine with a camera would take a real photo here; this case is about the machines without one.
        if (Directory.EnumerateFiles("/dev", "video*").Any())
            return;
        var h = WithdrawHarness.SignedIn();
        h.Profile.profileAvatarSelect();
        h.Tap("cameraBtn");
        Assert.StartsWith(CameraCapture.NoCamera, h.Ui.Profile.cameraStatusTxt.Content);
        Assert.False(h.Ui.Profile.photoEditPanel.ActiveSelf);
    }

    /// <summary>
    /// The square starts as large as fits, in the middle: side 200 at 100, 0 for 400 × 200. Zoom
    /// 0.5 halves the side about its middle, giving 100 at 150, 50. Zoom 0.001 stops at 32, hence
    /// 200 - 16 = 184 and 100 - 16 = 84, and zoom 100 stays at 200. In the 20 × 30 picture 32
    /// doesn't fit, so the side stays 20. NaN changes nothing. A move of 50 carries the square the
    /// full 100 pixels to the edge, so dx doesn't count pixels.
    /// </summary>
    [Theory]
    [InlineData(400, 200, 50, 0, 1f, 200, 0, 200)]
    [InlineData(400, 200, -50, -50, 1f, 0, 0, 200)]
    [InlineData(400, 200, 0, 0, 0.5f, 150, 50, 100)]
    [InlineData(400, 200, 0, 0, 0.001f, 184, 84, 32)]
    [InlineData(400, 200, 0, 0, 100f, 100, 0, 200)]
    [InlineData(20, 30, 0, 0, 0.1f, 0, 5, 20)]
    [InlineData(400, 200, 0, 0, float.NaN, 100, 0, 200)]
    public void Crop_StaysInsideThePicture(int width, int height, int dx, int dy, float zoom, int x, int y, int side)
    {
        var crop = new AvatarCrop(Halves(width, height), AspectLimits.Square);
        crop.Move(dx, dy, zoom);
        Assert.Equal((x, y, side, side), (crop.X, crop.Y, crop.Width, crop.Height));
        // The stored width doesn't depend on the selection: a square of 20 is enlarged to it just
        // as one of 200 is.
        Assert.Equal(AvatarCrop.AvatarSide, crop.Crop().Width);
    }

    /// <summary>
    /// Opens the crop straight from a file, without going through the picker. The panel then has
    /// its starting state: the largest square, auto zoom on and the outline not oval. The file
    /// stays in the pictures folder, so a test can pick it again later.
    /// </summary>
    private ShellHarness CropOpenOn(int width, int height)
    {
        var path = Path.Combine(folder, "crop.png");
        File.WriteAllBytes(path, PngCodec.Encode(Halves(width, height)));
        var h = WithPicturesFolder();
        h.Profile.profileAvatarSelect();
        h.Profile.LoadPictureFile(path);
        Assert.True(h.Ui.Profile.photoEditPanel.ActiveInHierarchy);
        return h;
    }

    /// <summary>
    /// Half the size is the middle in the node's own coordinates. The world matrix takes it through
    /// the positions and scales of its parents to the canvas, where the host's drag and wheel
    /// expect their points.
    /// </summary>
    private static System.Numerics.Vector2 CanvasMiddle(Ludo.Platform.Scene.Node node) =>
        System.Numerics.Vector2.Transform(node.Size / 2, node.WorldMatrix);

    /// <summary>
    /// An assignment takes effect on the open selection at once. Between the two the limits may
    /// therefore stand crossed, as with a minimum of 3 over the first maximum of 1; what counts is
    /// the state after both.
    /// </summary>
    private static void SetLimits(ShellHarness h, string min, string max)
    {
        h.Ui.Profile.cropMinAspectField.Text = min;
        h.Ui.Profile.cropMaxAspectField.Text = max;
    }

    // A 400 × 200 picture fitted whole is shown 1.5 canvas units a pixel. Auto zoom shows its largest square (side
    // 200 at 100, 0) with the side at 480 units, 2.4 a pixel, and 3 a pixel after a zoom-in to 160 at 120, 20.
    [Theory]
    [InlineData(false, 0, 60, 0, 140, 0)]
    [InlineData(false, 0, -45, 90, 70, 0)]
    [InlineData(false, 0, 600, 0, 200, 0)]
    [InlineData(false, 0, -600, -600, 0, 0)]
    [InlineData(false, 1, 30, 30, 140, 40)]
    [InlineData(false, 1, -15, -600, 110, 0)]
    [InlineData(true, 0, 60, 0, 125, 0)]
    [InlineData(true, 0, 600, 0, 200, 0)]
    [InlineData(true, 1, 30, 30, 130, 30)]
    [InlineData(true, 1, -15, -600, 115, 0)]
    public void DraggingOverThePicture_MovesTheSelectionByThePixelsShown_ClampedAtTheEdges(bool autoZoom, int zoomIns, float dx, float dy, int x, int y)
    {
        var h = CropOpenOn(400, 200);
        var view = h.Ui.Profile;
        if (!autoZoom)
            h.Tap("cropAutoZoomToggle");
        for (var i = 0; i < zoomIns; i++)
            h.Tap("cropZoomInBtn");
        var crop = h.Profile.avatarCrop!;
        // With auto zoom the selection fills a fixed share of the crop area, so the scale grows as
        // the selection shrinks: 480 / 200 = 2.4 and 480 / 160 = 3.
        var scale = autoZoom ? CropView.AutoZoomFill * ProfileView.CropArea / crop.Width : 1.5f;
        Assert.Equal(400 * scale, view.editRawImage.Size.X, 3);
        var from = CanvasMiddle(view.cropFrame);

        // The shift in pixels is the drag divided by the scale: 60 units are 60 / 1.5 = 40 pixels,
        // so x goes from 100 to 140, and with auto zoom 60 / 2.4 = 25 gives 125. The seven moves
        // of the drag are not whole pixels each, so rounding them one by one could miss the
        // expected place.
        h.Host.Drag(from, from + new System.Numerics.Vector2(dx, dy), steps: 7);

        Assert.Equal((x, y), (crop.X, crop.Y));
        // Once the view has settled the frame stands over the same pixels of the picture as shown.
        var shown = view.editRawImage.Size.X / 400;
        // Position is the middle of a node. Taking off half the size gives the picture's top-left
        // corner, from which the selection's middle is measured at the scale shown.
        var origin = view.editRawImage.Position - view.editRawImage.Size / 2;
        var middle = origin + new System.Numerics.Vector2(x + crop.Width / 2f, y + crop.Height / 2f) * shown;
        Assert.Equal((middle.X, middle.Y), (view.cropFrame.Position.X, view.cropFrame.Position.Y));
        Assert.Equal(crop.Width * shown, view.cropFrame.Size.X, 3);
    }

    // Free limits keep the square they find; two zoom-ins leave 128 × 128 at 136, 36, shown 3.75 units a pixel with
    // auto zoom and 1.5 without.
    [Theory]
    [InlineData(true, -75, 30, 108, 136)]
    [InlineData(false, -75, 30, 78, 148)]
    [InlineData(true, 900, 900, 264, 164)]
    [InlineData(false, -900, -900, AvatarCrop.MinSide, AvatarCrop.MinSide)]
    public void DraggingTheCorner_StretchesTheSelectionByThePixelsShown_InsideThePicture(bool autoZoom, float dx, float dy, int width, int height)
    {
        var h = CropOpenOn(400, 200);
        var view = h.Ui.Profile;
        // A limit of 0 means none. Under the square limits of the start the corner handle is
        // hidden and there would be nothing to drag.
        SetLimits(h, "0", "0");
        if (!autoZoom)
            h.Tap("cropAutoZoomToggle");
        h.Tap("cropZoomInBtn");
        h.Tap("cropZoomInBtn");
        var crop = h.Profile.avatarCrop!;
        // Each zoom-in takes the side to four fifths, 200 to 160 to 128, about the middle at 200,
        // 100; hence 200 - 64 = 136 and 100 - 64 = 36.
        Assert.Equal((136, 36, 128, 128), (crop.X, crop.Y, crop.Width, crop.Height));
        var from = CanvasMiddle(view.cropCornerHandle);

        // At 3.75 units a pixel, -75 and 30 change 128 × 128 by -20 and 8 to 108 × 136; at 1.5
        // they change it by -50 and 20 to 78 × 148. The top-left corner stays put, so the most the
        // picture allows is 400 - 136 = 264 by 200 - 36 = 164.
        h.Host.Drag(from, from + new System.Numerics.Vector2(dx, dy), steps: 5);

        Assert.Equal((136, 36, width, height), (crop.X, crop.Y, crop.Width, crop.Height));
        var shown = view.editRawImage.Size.X / 400;
        Assert.Equal(width * shown, view.cropFrame.Size.X, 2);
        Assert.Equal(height * shown, view.cropFrame.Size.Y, 2);
        // After the drag auto zoom fits the longer side again, so 108 × 136 is shown at 480 / 136
        // units a pixel, no longer at 3.75.
        if (autoZoom)
            Assert.Equal(CropView.AutoZoomFill * ProfileView.CropArea / Math.Max(width, height), shown, 3);
    }

    /// <summary>
    /// Limits are width divided by height. A maximum of 1.5 at the full height of 200 allows 300,
    /// placed at 50; 0.25 allows 50, placed at 175. A minimum of 3 holds even over a maximum of 2:
    /// 400 / 3 gives a height of 133, and three times that is 399. Text that is no finite number of
    /// zero or more sets no limit. With 0.1 the width is 20, narrower than the 32 at which zooming
    /// out of a square stops.
    /// </summary>
    [Theory]
    [InlineData("0", "0", 0, 0, 400, 200)]
    [InlineData("1", "1", 100, 0, 200, 200)]
    [InlineData("0.5", "2", 0, 0, 400, 200)]
    [InlineData("0.5", "1.5", 50, 0, 300, 200)]
    [InlineData("0", "0.25", 175, 0, 50, 200)]
    [InlineData("3", "2", 0, 34, 399, 133)]
    [InlineData("abc", "-1", 0, 0, 400, 200)]
    [InlineData("NaN", "", 0, 0, 400, 200)]
    [InlineData("Infinity", "1", 100, 0, 200, 200)]
    [InlineData("", "0.1", 190, 0, 20, 200)]
    public void TheSelection_TakesTheLargestShapeTheLimitsAllow(string min, string max, int x, int y, int width, int height)
    {
        var limits = AspectLimits.FromFields(min, max);
        var crop = new AvatarCrop(Halves(400, 200), limits);
        Assert.Equal((x, y, width, height), (crop.X, crop.Y, crop.Width, crop.Height));
    }

    [Theory]
    [InlineData("0.5", "2")]
    [InlineData("1", "1")]
    [InlineData("0", "0")]
    [InlineData("1.5", "0")]
    [InlineData("0", "0.75")]
    public void StretchingTheCorner_KeepsTheShapeWithinTheLimits_AndThePictureWhole(string min, string max)
    {
        var limits = AspectLimits.FromFields(min, max);
        var crop = new AvatarCrop(Halves(400, 300), limits);
        // Makes the selection smaller and moves it off the middle first, so the stretches below
        // have room to grow and the fixed corner is not at 0, 0.
        crop.Move(2, 1, 0.5f);
        var (x, y) = (crop.X, crop.Y);
        // Too flat, too narrow, too small, far too large, negative, nearly square and not a
        // number. They run one after another on the same selection, so each starts from the shape
        // the last one left.
        foreach (var (width, height) in new[] { (1000.0, 10.0), (10.0, 1000.0), (5.0, 5.0), (1e9, 1e9), (-50.0, 90.0), (150.0, 149.0), (double.NaN, 1.0) })
        {
            crop.Stretch(width, height);
            var what = $"{width} x {height} gave {crop.Width} x {crop.Height}";
            // A stretch may move the right and lower edges only as far as the picture goes, and
            // never the top-left corner.
            Assert.True((crop.X, crop.Y) == (x, y) && crop.X + crop.Width <= 400 && crop.Y + crop.Height <= 300, what);
            // Sides are whole pixels, so the shape may miss a limit by up to one pixel; a limit of
            // 0 is not checked.
            Assert.True(limits.Min == 0 || crop.Width >= limits.Min * crop.Height - 1, what);
            Assert.True(limits.Max == 0 || crop.Width <= limits.Max * crop.Height + 1, what);
            Assert.True(Math.Min(crop.Width, crop.Height) >= AvatarCrop.MinSide, what);
        }
    }

    [Fact]
    public void TheAspectFields_ReshapeTheOpenSelection_AndTheCornerShowsOnlyWhenTheShapeMayChange()
    {
        var h = CropOpenOn(400, 200);
        var view = h.Ui.Profile;
        var crop = h.Profile.avatarCrop!;
        Assert.Equal((true, false), (view.cropAutoZoomToggle.IsOn, view.cropOvalToggle.IsOn));
        Assert.Equal(((100, 0, 200, 200), false), ((crop.X, crop.Y, crop.Width, crop.Height), view.cropCornerHandle.ActiveInHierarchy));

        // The square still fits limits of 1 to 2 and is left as it is, but the shape may now vary,
        // so the corner handle appears.
        view.cropMaxAspectField.Text = "2";
        Assert.Equal(((100, 0, 200, 200), true), ((crop.X, crop.Y, crop.Width, crop.Height), view.cropCornerHandle.ActiveInHierarchy));
        // With both limits at 2 there is one shape left: the selection grows to the whole 400 ×
        // 200 and the handle goes away again.
        view.cropMinAspectField.Text = "2";
        Assert.Equal(((0, 0, 400, 200), false), ((crop.X, crop.Y, crop.Width, crop.Height), view.cropCornerHandle.ActiveInHierarchy));
        // A lone point, as when a number is half typed, counts as no limit. The maximum of 0.5
        // then allows 100 at the height of 200, in the middle at 150.
        view.cropMinAspectField.Text = ".";
        view.cropMaxAspectField.Text = "0.5";
        Assert.Equal(((150, 0, 100, 200), true), ((crop.X, crop.Y, crop.Width, crop.Height), view.cropCornerHandle.ActiveInHierarchy));
    }

    // From the whole of a 400 × 200 picture: a 200 square, all of it, 50 × 200, 399 × 133, and 300 × 200 stretched.
    [Theory]
    [InlineData("1", "1", false, 256, 256, 400, 400)]
    [InlineData("2", "2", false, 256, 128, 400, 200)]
    [InlineData("0", "0.25", false, 64, 256, 100, 400)]
    [InlineData("3", "3", false, 256, 85, 400, 133)]
    [InlineData("0", "0", true, 256, 171, 400, 267)]
    public void AConfirmedCrop_StoresItsLongerSideAt256_AndThePlayerSeesItAt400OnTheAvatarChoice(string min, string max, bool stretch, int width, int height, int previewWidth, int previewHeight)
    {
        var h = CropOpenOn(400, 200);
        var view = h.Ui.Profile;
        SetLimits(h, min, max);
        // Asks for far more than there is. From the square at 100, 0 the width can grow to the
        // right edge, 300, while the height is already the full 200.
        if (stretch)
            h.Profile.avatarCrop!.Stretch(1e9, 1e9);

        h.Tap("cropBtn");

        Assert.True(Base64Image.TryDecodePicture(h.Settings.GetString(StoredKeys.AvatarTex), 1 << 20, out var avatar));
        // The longer side becomes 256 and the other follows and is rounded: 399 × 133 gives 85 and
        // 300 × 200 gives 171. The preview does the same with 400, giving 133 and 267.
        Assert.Equal((width, height), (avatar!.Width, avatar.Height));
        Assert.False(view.photoEditPanel.ActiveInHierarchy);
        Assert.True(view.cropPreviewImage.ActiveInHierarchy && view.cropSizeTxt.ActiveInHierarchy);
        Assert.Equal(new System.Numerics.Vector2(previewWidth, previewHeight), view.cropPreviewImage.Size);
        Assert.Equal($"Your picture will be {width} × {height} pixels", view.cropSizeTxt.Content);
        Assert.Equal((width, height), (view.cropPreviewImage.Sprite!.Picture.Width, view.cropPreviewImage.Sprite.Picture.Height));
        // The round images show its middle square, not the whole of it squeezed into the circle.
        foreach (var round in new[] { view.profileAvatarImage, view.avatarSelectImage, h.Ui.TopBar.avatarBtnImage })
            Assert.Equal((Math.Min(width, height), Math.Min(width, height)), (round.DrawnSprite!.Picture.Width, round.DrawnSprite.Picture.Height));
    }

    [Fact]
    public void ACancelledCrop_HidesThePreviewOfTheLastOne()
    {
        var h = CropOpenOn(400, 200);
        var view = h.Ui.Profile;
        // Measured before there is a preview. The card grows to make room for one and has to be
        // back at this height once it is hidden.
        var height = view.profileAvatarCard.Size.Y;
        h.Tap("cropBtn");
        Assert.True(view.cropPreviewImage.ActiveInHierarchy);
        Assert.True(view.profileAvatarCard.Size.Y > height);

        // Goes through the picker a second time, where the file written by CropOpenOn is the first
        // row.
        h.Tap("galleryBtn");
        h.Tap("pickerRow0");
        h.Tap("cropCancelBtn");

        Assert.False(view.cropPreviewImage.ActiveSelf);
        Assert.False(view.cropSizeTxt.ActiveSelf);
        Assert.Equal(height, view.profileAvatarCard.Size.Y);
        Assert.True(view.profileAvatarPanel.ActiveInHierarchy);
    }

    [Fact]
    public void AShortPressStillClicks_OnTheZoomButton_AndOnThePictureMovesNothing()
    {
        var h = CropOpenOn(400, 200);
        var zoomIn = CanvasMiddle(h.Ui.Profile.cropZoomInBtn);
        // The pointer slips by about 8 units between press and release, which still counts as a
        // click: one zoom-in, from 200 to 160.
        h.Host.Drag(zoomIn, zoomIn + new System.Numerics.Vector2(6, -5));
        Assert.Equal(160, h.Profile.avatarCrop!.Width);

        var picture = CanvasMiddle(h.Ui.Profile.cropArea);
        // Taken as a drag, 8 units at 3 a pixel would move the selection by two or three pixels,
        // so an unchanged 120, 20 shows that the slip was ignored.
        h.Host.Drag(picture, picture + new System.Numerics.Vector2(8, 8));
        Assert.Equal((120, 20, 160), (h.Profile.avatarCrop.X, h.Profile.avatarCrop.Y, h.Profile.avatarCrop.Width));
    }

    [Fact]
    public void TheWheelOverThePicture_ZoomsAsTheButtonsDo_AndElsewhereDoesNot()
    {
        var h = CropOpenOn(400, 200);
        h.Host.Wheel(CanvasMiddle(h.Ui.Profile.cropArea), ProfileView.WheelNotch);
        h.Step();
        Assert.Equal(160, h.Profile.avatarCrop!.Width);
        // Two notches down lead back to 200 and no further, since that is the largest square the
        // picture holds.
        h.Host.Wheel(CanvasMiddle(h.Ui.Profile.cropArea), -2 * ProfileView.WheelNotch);
        h.Step();
        Assert.Equal(200, h.Profile.avatarCrop.Width);
        // Over the crop button a notch up must do nothing; from 200 a zoom-in would have been
        // possible and would show as 160.
        h.Host.Wheel(CanvasMiddle(h.Ui.Profile.cropBtn), ProfileView.WheelNotch);
        h.Step();
        Assert.Equal(200, h.Profile.avatarCrop.Width);
    }

    [Theory]
    [InlineData(false, "1", 256)]
    [InlineData(true, "1", 256)]
    [InlineData(true, "2", 128)]
    public void TheOvalSelection_IsOutlinedAsAnEllipse_AndStoresWhatLiesOutsideItTransparent(bool oval, string limit, int storedHeight)
    {
        var h = CropOpenOn(400, 200);
        var view = h.Ui.Profile;
        SetLimits(h, limit, limit);
        if (oval)
            h.Tap("cropOvalToggle");
        Assert.Equal(oval, view.cropOvalFrame.ActiveInHierarchy);
        Assert.Equal(oval ? ProfileView.OvalLabel : ProfileView.SquareLabel, view.cropShapeTxt.Content);
        h.Tap("cropZoomInBtn");
        // The ring keeps a size of its own and is fitted to the selection by the scale of its
        // parent, so the product of the two has to match the frame, also after a zoom.
        Assert.Equal(view.cropFrame.Size, view.cropOvalRing.Size * view.cropOvalFrame.Scale);

        h.Tap("cropBtn");

        Assert.True(Base64Image.TryDecodePicture(h.Settings.GetString(StoredKeys.AvatarTex), 1 << 20, out var avatar));
        var (width, height) = (avatar!.Width, avatar.Height);
        Assert.Equal((AvatarCrop.AvatarSide, storedHeight), (width, height));
        int Alpha(int x, int y) => avatar.Rgba[(y * width + x) * 4 + 3];
        // The four corners lie outside any ellipse that fills the picture, so they tell an oval
        // crop (alpha 0) from a rectangular one (255).
        Assert.Equal(oval ? [0, 0, 0, 0] : [255, 255, 255, 255], new[] { Alpha(0, 0), Alpha(width - 1, 0), Alpha(0, height - 1), Alpha(width - 1, height - 1) });
        // The middle, and a point two pixels in from the middle of each edge. The ellipse touches
        // the edges there, so these have to stay opaque in both shapes, which shows that it
        // reaches the full width and height.
        Assert.Equal([255, 255, 255, 255, 255], new[] { Alpha(width / 2, height / 2), Alpha(width / 2, 2), Alpha(2, height / 2), Alpha(width - 3, height / 2), Alpha(width / 2, height - 3) });
        // Square or not, the round images show no corners.
        foreach (var round in new[] { view.profileAvatarImage, view.avatarSelectImage, h.Ui.TopBar.avatarBtnImage })
            Assert.Equal(0, round.DrawnSprite!.Picture.Rgba[3]);
    }

    /// <summary>
    /// Returns the index of the 0xFF byte before the marker, from which the caller counts its
    /// offsets. It scans plain bytes without following the segments, and takes the first match. If
    /// there is none it throws, so a test can't go on with a header that was never changed.
    /// </summary>
    private static int FindMarker(byte[] jpeg, byte marker)
    {
        for (var i = 0; i + 1 < jpeg.Length; i++)
        {
            if (jpeg[i] == 0xFF && jpeg[i + 1] == marker)
                return i;
        }
        throw new InvalidOperationException("no frame header");
    }
}
