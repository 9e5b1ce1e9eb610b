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
    private readonly string folder = Directory.CreateTempSubdirectory("ludo-pictures-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A picture whose left half is red and right half blue, so a crop's place shows in its colours.</summary>
    private static Picture Halves(int width, int height)
    {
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
        File.WriteAllBytes(Path.Combine(folder, "notes.txt"), [1, 2, 3]);
        var h = WithPicturesFolder();
        var before = h.Ui.TopBar.avatarBtnImage.Sprite;
        h.Manager.ClickProfileBtn();
        h.Manager.profileAvatarSelect();
        h.Tap("galleryBtn");
        Assert.True(h.Ui.Profile.cameraView.ActiveSelf);
        Assert.Equal("holiday.jpg", h.Ui.Profile.pickerRows[0].Find<Ludo.Platform.Scene.Text>("pickerRow0Label")!.Content);
        Assert.False(h.Ui.Profile.pickerRows[1].ActiveSelf);

        h.Tap("pickerRow0");
        Assert.True(h.Ui.Profile.photoEditPanel.ActiveSelf);
        Assert.Equal((100, 0, 200), (h.Manager.avatarCrop!.X, h.Manager.avatarCrop.Y, h.Manager.avatarCrop.Side));
        for (var i = 0; i < 20; i++)
            h.Tap("cropRightBtn");
        h.Tap("cropBtn");

        var stored = Convert.FromBase64String(h.Settings.GetString(StoredKeys.AvatarTex));
        Assert.True(PngCodec.LooksLikePng(stored));
        Assert.True(PngCodec.TryDecode(stored, 1 << 20, out var avatar));
        Assert.Equal((AvatarCrop.AvatarSide, AvatarCrop.AvatarSide), (avatar!.Width, avatar.Height));
        // Moved to the right edge: all of the crop is the blue half.
        Assert.True(avatar.Rgba[2] > 200 && avatar.Rgba[0] < 60, $"top-left pixel {avatar.Rgba[0]},{avatar.Rgba[1]},{avatar.Rgba[2]}");
        Assert.False(h.Ui.Profile.photoEditPanel.ActiveSelf);
        Assert.False(h.Ui.Profile.cameraView.ActiveSelf);
        Assert.NotSame(before, h.Ui.TopBar.avatarBtnImage.Sprite);
        Assert.Equal(AvatarCrop.AvatarSide, h.Ui.Profile.profileAvatarImage.Sprite!.Picture.Width);
        Assert.Equal(AvatarCrop.AvatarSide, h.Ui.Profile.avatarSelectImage.Sprite!.Picture.Width);
        Assert.Equal([folder], System.Text.Json.JsonSerializer.Deserialize<string[]>(h.Settings.GetString(LudoManager.PictureFoldersKey))!);
    }

    [Fact]
    public void CancelledCrop_ClosesBothScreens_AndKeepsTheAvatar()
    {
        File.WriteAllBytes(Path.Combine(folder, "a.png"), PngCodec.Encode(Halves(64, 64)));
        var h = WithPicturesFolder();
        h.Manager.PickImage();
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
        File.WriteAllBytes(notes, PngCodec.Encode(Halves(40, 40)));
        var wide = Path.Combine(folder, "wide.png");
        File.WriteAllBytes(wide, PngCodec.Encode(Halves(300, 100)));
        var tall = WriteJpeg("tall.jpg", Halves(100, 300));
        var h = WithPicturesFolder();
        h.Manager.profileAvatarSelect();
        if (screen == "picker")
            h.Tap("galleryBtn");

        h.Host.DropFiles(notes, wide, tall);
        h.Step();

        Assert.True(h.Ui.Profile.photoEditPanel.ActiveSelf);
        Assert.Equal((300, 100), (h.Manager.avatarCrop!.Picture.Width, h.Manager.avatarCrop.Picture.Height));
    }

    [Fact]
    public void ADropElsewhere_IsIgnored()
    {
        var wide = Path.Combine(folder, "wide.png");
        File.WriteAllBytes(wide, PngCodec.Encode(Halves(300, 100)));
        var h = WithPicturesFolder();
        h.Manager.ClickProfileBtn();
        h.Host.DropFiles(wide);
        h.Step();
        Assert.Null(h.Manager.avatarCrop);
        Assert.False(h.Ui.Profile.photoEditPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("broken.png")]
    [InlineData("letter.pdf")]
    [InlineData("gone.jpg")]
    public void ABadDrop_SaysSoOnTheScreenShown_AndOpensNothing(string name)
    {
        var path = Path.Combine(folder, name);
        if (name != "gone.jpg")
            File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 9, 9, 9]);
        var h = WithPicturesFolder();
        h.Manager.profileAvatarSelect();
        h.Host.DropFiles(path);
        h.Step();
        Assert.Equal(LudoManager.UnreadablePicture, h.Ui.Profile.cameraStatusTxt.Content);
        Assert.Null(h.Manager.avatarCrop);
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
                File.WriteAllBytes(path, [.. png[..16], 0, 0, 0xC3, 0x50, 0, 0, 0xC3, 0x50, .. png[24..]]);
                break;
            case "giant.jpg":
                // A JPEG whose frame header says 60000 × 60000.
                var jpeg = File.ReadAllBytes(WriteJpeg("small.jpg", Halves(16, 16)));
                var sof = FindMarker(jpeg, 0xC0);
                jpeg[sof + 5] = 0xEA; jpeg[sof + 6] = 0x60; jpeg[sof + 7] = 0xEA; jpeg[sof + 8] = 0x60;
                File.WriteAllBytes(path, jpeg);
                break;
            case "garbage.png":
                File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
                break;
            case "huge.jpg":
                File.WriteAllBytes(path, [0xFF, 0xD8, 0xFF, .. new byte[PngCodec.MaxFileBytes]]);
                break;
        }
        var h = WithPicturesFolder();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        h.Manager.LoadPictureFile(path);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 64L << 20);
        Assert.False(h.Ui.Profile.photoEditPanel.ActiveSelf);
        Assert.Null(h.Manager.avatarCrop);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    public void AWholePictureOverTheBound_IsRefusedWithoutDecodingIt(string kind)
    {
        var big = Halves(2000, 2000);
        var bytes = kind == "png" ? PngCodec.Encode(big) : File.ReadAllBytes(WriteJpeg("big.jpg", big));
        Assert.True(PictureFile.TryDecode(bytes, 2000 * 2000, out var whole));
        Assert.Equal(2000, whole!.Width);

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
        h.Manager.profileAvatarSelect();
        h.Tap("cameraBtn");
        Assert.StartsWith(CameraCapture.NoCamera, h.Ui.Profile.cameraStatusTxt.Content);
        Assert.False(h.Ui.Profile.photoEditPanel.ActiveSelf);
    }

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
        var crop = new AvatarCrop(Halves(width, height));
        crop.Move(dx, dy, zoom);
        Assert.Equal((x, y, side), (crop.X, crop.Y, crop.Side));
        Assert.Equal(AvatarCrop.AvatarSide, crop.Crop().Width);
    }

    private ShellHarness CropOpenOn(int width, int height)
    {
        var path = Path.Combine(folder, "crop.png");
        File.WriteAllBytes(path, PngCodec.Encode(Halves(width, height)));
        var h = WithPicturesFolder();
        h.Manager.profileAvatarSelect();
        h.Manager.LoadPictureFile(path);
        Assert.True(h.Ui.Profile.photoEditPanel.ActiveInHierarchy);
        return h;
    }

    private static System.Numerics.Vector2 CanvasMiddle(Ludo.Platform.Scene.Node node) =>
        System.Numerics.Vector2.Transform(node.Size / 2, node.WorldMatrix);

    // A 400 × 200 picture is shown 1.5 canvas units a pixel; its largest square starts at 100, 0 with side 200.
    [Theory]
    [InlineData(0, 60, 0, 140, 0)]
    [InlineData(0, -45, 90, 70, 0)]
    [InlineData(0, 600, 0, 200, 0)]
    [InlineData(0, -600, -600, 0, 0)]
    [InlineData(1, 30, 30, 140, 40)]
    [InlineData(1, -15, -600, 110, 0)]
    public void DraggingOverThePicture_MovesTheSquareByThePixelsShown_ClampedAtTheEdges(int zoomIns, float dx, float dy, int x, int y)
    {
        var h = CropOpenOn(400, 200);
        for (var i = 0; i < zoomIns; i++)
            h.Tap("cropZoomInBtn");
        var from = CanvasMiddle(h.Ui.Profile.cropFrame);
        var frameBefore = h.Ui.Profile.cropFrame.Position;

        h.Host.Drag(from, from + new System.Numerics.Vector2(dx, dy), steps: 7);

        var crop = h.Manager.avatarCrop!;
        Assert.Equal((x, y), (crop.X, crop.Y));
        var moved = h.Ui.Profile.cropFrame.Position - frameBefore;
        Assert.Equal(((x - (zoomIns == 0 ? 100 : 120)) * 1.5f, (y - (zoomIns == 0 ? 0 : 20)) * 1.5f), (moved.X, moved.Y));
    }

    [Fact]
    public void AShortPressStillClicks_OnTheZoomButton_AndOnThePictureMovesNothing()
    {
        var h = CropOpenOn(400, 200);
        var zoomIn = CanvasMiddle(h.Ui.Profile.cropZoomInBtn);
        h.Host.Drag(zoomIn, zoomIn + new System.Numerics.Vector2(6, -5));
        Assert.Equal(160, h.Manager.avatarCrop!.Side);

        var picture = CanvasMiddle(h.Ui.Profile.cropArea);
        h.Host.Drag(picture, picture + new System.Numerics.Vector2(8, 8));
        Assert.Equal((120, 20, 160), (h.Manager.avatarCrop.X, h.Manager.avatarCrop.Y, h.Manager.avatarCrop.Side));
    }

    [Fact]
    public void TheWheelOverThePicture_ZoomsAsTheButtonsDo_AndElsewhereDoesNot()
    {
        var h = CropOpenOn(400, 200);
        h.Host.Wheel(CanvasMiddle(h.Ui.Profile.cropArea), ProfileView.WheelNotch);
        h.Step();
        Assert.Equal(160, h.Manager.avatarCrop!.Side);
        h.Host.Wheel(CanvasMiddle(h.Ui.Profile.cropArea), -2 * ProfileView.WheelNotch);
        h.Step();
        Assert.Equal(200, h.Manager.avatarCrop.Side);
        h.Host.Wheel(CanvasMiddle(h.Ui.Profile.cropBtn), ProfileView.WheelNotch);
        h.Step();
        Assert.Equal(200, h.Manager.avatarCrop.Side);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheOvalSelection_IsOutlinedAsACircle_AndStoresTheCornersTransparent(bool oval)
    {
        var h = CropOpenOn(400, 200);
        if (oval)
            h.Tap("cropOvalToggle");
        Assert.Equal(oval, h.Ui.Profile.cropOvalFrame.ActiveInHierarchy);
        Assert.Equal(oval ? ProfileView.OvalLabel : ProfileView.SquareLabel, h.Ui.Profile.cropShapeTxt.Content);
        h.Tap("cropZoomInBtn");
        Assert.Equal(h.Ui.Profile.cropFrame.Size, h.Ui.Profile.cropOvalRing.Size);

        h.Tap("cropBtn");

        Assert.True(Base64Image.TryDecodePicture(h.Settings.GetString(StoredKeys.AvatarTex), 1 << 20, out var avatar));
        var side = avatar!.Width;
        int Alpha(int x, int y) => avatar.Rgba[(y * side + x) * 4 + 3];
        Assert.Equal(oval ? [0, 0, 0, 0] : [255, 255, 255, 255], new[] { Alpha(0, 0), Alpha(side - 1, 0), Alpha(0, side - 1), Alpha(side - 1, side - 1) });
        Assert.Equal([255, 255, 255], new[] { Alpha(side / 2, side / 2), Alpha(side / 2, 2), Alpha(2, side / 2) });
        // Square or not, the round images show no corners.
        foreach (var round in new[] { h.Ui.Profile.profileAvatarImage, h.Ui.Profile.avatarSelectImage, h.Ui.TopBar.avatarBtnImage })
            Assert.Equal(0, round.DrawnSprite!.Picture.Rgba[3]);
    }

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
