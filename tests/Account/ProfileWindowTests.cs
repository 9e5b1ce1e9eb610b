/*
 * Plays the profile through in a real window on a virtual display, signed up against a running
 * server, and saves screenshots on the way. Taps, drags, drops and typing go through the window
 * session, and since their effects may take some frames, Until waits for a named condition before
 * the test goes on. The steps build on each other: a screen must be open, and the one over it
 * closed, before the next tap can reach it. A few values are put straight into the session or
 * settings to skip the screens that would set them.
 */
using Ludo.Client.Account;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Images;
using Ludo.Tests.EndToEnd;
using Ludo.Tests.Window;

namespace Ludo.Tests.Account;

/// <summary>The profile with a cropped avatar, the picker, the crop screen dragged and oval, in the real window; screenshots for a person to look at.</summary>
[Collection(WindowCollection.Name)]
public sealed class ProfileWindowTests(XvfbDisplay display)
{
    [WindowFact]
    public async Task Profile_WithAPickedAndCroppedAvatar_Draws()
    {
        display.EnsureAvailable();
        var pictures = Directory.CreateTempSubdirectory("ludo-window-pictures-").FullName;
        try
        {
            // A picture with a clear middle: a gold disc on blue, wider than high, so the crop frame has room to move.
            var rgba = new byte[600 * 400 * 4];
            // Four bytes a pixel: red, green, blue and alpha, row by row from the top.
            for (var i = 0; i < 600 * 400; i++)
            {
                // Coordinates are counted from the middle: index 0 gives (-300, -200), and index
                // 120300, which is row 200 and column 300, gives (0, 0). The disc's radius of 150
                // leaves blue on all sides.
                var (x, y) = (i % 600 - 300, i / 600 - 200);
                var disc = x * x + y * y < 150 * 150;
                (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = disc ? ((byte)255, (byte)201, (byte)60, (byte)255) : ((byte)63, (byte)167, (byte)245, (byte)255);
            }
            var discFile = Path.Combine(pictures, "disc.png");
            File.WriteAllBytes(discFile, PngCodec.Encode(new Picture(600, 400, rgba)));
            // Declared inside the try, the session is disposed before the finally block deletes
            // the picture folder.
            await using var w = await WindowSession.StartAsync("profile");
            var (app, server) = (w.App, w.Server);
            LinkSignIn.SignUp(app, server, "9876500088", "Asha Devi", w.Until);
            var m = app.Profile;
            var ui = app.Scene.Profile;
            // The picker reads its folders from this setting, a JSON array of paths. The folder
            // holds just the one picture, so the first row tapped below is the disc.
            app.Context.Settings.SetString(ProfileController.PictureFoldersKey, System.Text.Json.JsonSerializer.Serialize(new[] { pictures }));
            app.Session.upiId = "asha.devi@okaxis";
            app.Session.accName = "Asha Devi";

            w.Tap(app.Scene.TopBar.avatarBtn);
            w.Until(() => ui.profilePanel.ActiveSelf, "the profile");
            w.Tap(ui.profileAvatarBtn);
            w.Tap(ui.cameraBtn);
            w.Shot("profile-avatar-choice.png");
            w.Tap(ui.galleryBtn);
            w.Shot("profile-picker.png");
            w.Tap(ui.pickerRows[0]);
            // The drag below must move the square down as well as right, and a square as high as
            // the picture could not move down. Zooming in first gives it room both ways.
            w.Tap(ui.cropZoomInBtn);
            w.Tap(ui.cropZoomInBtn);
            w.Shot("profile-crop.png");
            // A drag through the window's pointer: the square follows it to the right and down, as far as the picture allows.
            var before = (m.avatarCrop!.X, m.avatarCrop.Y);
            var from = w.Host.WindowPointOf(ui.cropFrame);
            // The first round presses at the frame's middle without moving, and the next six carry
            // the pointer to (90, 60), where it is released.
            for (var i = 0; i <= 6; i++)
                w.Host.SimulatePointer(from + new System.Numerics.Vector2(15 * i, 10 * i), down: true);
            w.Host.SimulatePointer(from + new System.Numerics.Vector2(90, 60), down: false);
            w.Until(() => m.avatarCrop!.X > before.X && m.avatarCrop.Y > before.Y, "the dragged square");
            w.Tap(ui.cropBtn);
            // Both conditions are needed: the crop screen must have closed and the avatar must be
            // the new picture. While there is no sprite the comparison is false, so the wait
            // simply goes on.
            w.Until(() => !ui.photoEditPanel.ActiveSelf && ui.profileAvatarImage.Sprite?.Picture.Width == AvatarCrop.AvatarSide, "the new avatar");
            w.Tap(ui.profileAvatarBackBtn);
            m.ClickProfileBtn();
            w.Tap(ui.editButtons["UpiEdit"]);
            // No letters follow the @, so the submit is refused, and the dialog is still there for
            // the screenshot and for its back button.
            ui.profileEditField.Text = "asha@1";
            w.Tap(ui.profileEditSubmitBtn);
            w.Shot("profile-edit-upi.png");
            w.Tap(ui.profileEditBackBtn);
            w.Shot("profile.png");

            // The picture dropped on the avatar choice opens the crop, here with the oval selection.
            w.Tap(ui.profileAvatarBtn);
            w.Host.SimulateDrop(discFile);
            w.Until(() => ui.photoEditPanel.ActiveSelf, "the crop of the dropped picture");
            w.Tap(ui.cropOvalToggle);
            w.Until(() => ui.cropOvalFrame.ActiveInHierarchy, "the oval frame");
            w.Shot("profile-crop-oval.png");
            w.Tap(ui.cropCancelBtn);
            // The crop must be gone before the next drop; otherwise the wait after that drop could
            // be met by the old screen.
            w.Until(() => !ui.photoEditPanel.ActiveSelf, "the crop closed");

            // Again with the shape left free: the oval stretched wide at its corner, auto zoom following it.
            w.Host.SimulateDrop(discFile);
            w.Until(() => ui.photoEditPanel.ActiveSelf, "the crop of the dropped picture again");
            ui.cropMinAspectField.Text = "0";
            ui.cropMaxAspectField.Text = "0";
            w.Tap(ui.cropZoomInBtn);
            w.Tap(ui.cropZoomInBtn);
            // The oval toggle is not tapped again: the choice made in the cancelled crop is
            // expected to carry over to this one.
            w.Until(() => ui.cropCornerHandle.ActiveInHierarchy && ui.cropOvalFrame.ActiveInHierarchy, "the corner of a free oval");
            var corner = w.Host.WindowPointOf(ui.cropCornerHandle);
            // Positive y points down, as in the drag before, so this one pulls the corner right
            // and up by (150, -60), widening the selection.
            for (var i = 0; i <= 6; i++)
                w.Host.SimulatePointer(corner + new System.Numerics.Vector2(25 * i, -10 * i), down: true);
            w.Host.SimulatePointer(corner + new System.Numerics.Vector2(150, -60), down: false);
            w.Until(() => m.avatarCrop.Width > m.avatarCrop.Height * 1.3, "the wide oval");
            w.Shot("profile-crop-wide.png");
            // Taken before the crop is confirmed, because the expected size of the preview is
            // worked out from this selection.
            var (wide, high) = (m.avatarCrop.Width, m.avatarCrop.Height);
            w.Tap(ui.cropBtn);
            w.Until(() => !ui.photoEditPanel.ActiveSelf && ui.cropPreviewImage.ActiveInHierarchy, "the preview");
            Assert.Equal(ProfileView.PreviewSide, ui.cropPreviewImage.Size.X);
            // The width is fixed and the height follows the selection's shape: a selection twice
            // as wide as high gives half of AvatarSide. The cast to double keeps the division from
            // cutting off the fraction before rounding.
            Assert.Equal($"Your picture will be {AvatarCrop.AvatarSide} × {Math.Round(AvatarCrop.AvatarSide * (double)high / wide)} pixels", ui.cropSizeTxt.Content);
            w.Shot("profile-crop-preview.png");
            w.Tap(ui.profileAvatarBackBtn);
            w.Tap(ui.profileBackBtn);
            w.Until(() => !ui.profilePanel.ActiveSelf, "the menu");
            w.Shot("profile-menu-avatar.png");
        }
        finally
        {
            // Runs when a step fails too, so no pictures are left behind in the temporary folder.
            Directory.Delete(pictures, recursive: true);
        }
    }

    [WindowFact]
    public async Task EditDialog_RefusesWithTheReason_AndVerifiedRowsSaySo_Draw()
    {
        display.EnsureAvailable();
        await using var w = await WindowSession.StartAsync("profile-edits");
        var (app, server) = (w.App, w.Server);
        var login = app.Scene.Login;
        w.Until(() => login.loginScreen.ActiveInHierarchy, "the sign-in screen");
        w.Shot("signin-terms-links.png");
        w.Tap(login.termsLinkBtn);
        w.Until(() => app.Scene.Info.tcPanel.ActiveInHierarchy, "the terms over the sign-in screen");
        w.Shot("signin-terms-open.png");
        w.Tap(app.Scene.Info.tcBackBtn);
        // The terms lie over the sign-in screen, so they must be closed before the sign-up can use
        // it.
        w.Until(() => !app.Scene.Info.tcPanel.ActiveInHierarchy, "the terms closed");

        LinkSignIn.SignUp(app, server, "9876500089", "Asha Rao", w.Until);
        var ui = app.Scene.Profile;
        // Numbers the provider verified, as a finished verification leaves them on the profile.
        app.Session.panNumber = "ABCDE1234F";
        // Both numbers are set before the profile opens, so the rows already read VERIFIED when it
        // appears.
        app.Session.aadharNumber = "XXXXXXXX1234";
        w.Tap(app.Scene.TopBar.avatarBtn);
        w.Until(() => ui.profilePanel.ActiveSelf, "the profile");
        Assert.Equal("VERIFIED", ui.editButtons["PanEdit"].Find<Ludo.Platform.Scene.Text>("PanEditLabel")!.Content);
        w.Shot("profile-verified-rows.png");

        w.Tap(ui.editButtons["IfscEdit"]);
        w.Until(() => ui.profileEditPanel.ActiveInHierarchy, "the IFSC dialog");
        w.Tap(ui.profileEditField);
        // Typing goes through the window and not straight to the field, so the field must have the
        // focus before the first key.
        w.Until(() => ui.profileEditField.IsFocused, "the field's focus");
        w.Host.Type("sbin1001234");
        // The filter accepts all 11 characters and only changes their case. The fifth is a 1 where
        // an IFSC has a zero, so it is the submit that refuses.
        w.Until(() => ui.profileEditField.Text == "SBIN1001234", "the upper-cased IFSC");
        w.Tap(ui.profileEditSubmitBtn);
        w.Until(() => ui.profileErrorText.Content.Length > 0, "the refusal");
        Assert.True(ui.profileEditPanel.ActiveInHierarchy);
        w.Shot("profile-edit-refused.png");
    }
}
