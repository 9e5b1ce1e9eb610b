using Ludo.Client;
using System.Text.RegularExpressions;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Server;

namespace Ludo.Tests.EndToEnd;

/// <summary>
/// Signs a new number up over the client's own link, sending what the sign-in screens send, and then puts the
/// session where the sign-in screens leave it: the user record in the session values and the menu up.
/// </summary>
internal static partial class LinkSignIn
{
    /// <param name="until">Runs the client's frames until the condition holds, failing with the name of what never came.</param>
    public static void SignUp(ClientApp app, StandInServer server, string number, string name, Action<Func<bool>, string> until)
    {
        string? registerStatus = null;
        UserRecord? user = null;
        app.Socket.On(GameEvents.RegisterAvailable, e => registerStatus = InboundJson.Read<StatusReply>(e.data)?.status);
        app.Socket.On(GameEvents.VerifyUser, e => user = InboundJson.Read<UserRecord>(e.data));
        until(() => app.Scene.Login.loginScreen.ActiveSelf, "the login screen");
        var device = app.Context.DeviceId;
        var m = app.Manager;

        m.Emit(GameEvents.UserRegister, new TestObject { email = number, deviceID = device });
        until(() => registerStatus is not null, "the server's answer to the number");
        Assert.Equal("", registerStatus);
        var texted = server.Services.Outbox.Messages.Count(t => t.Number == number);
        m.Emit(GameEvents.SendSMS, new TestObject { email = number, otp = "4321" });
        until(() => server.Services.Outbox.Messages.Count(t => t.Number == number) > texted, "the code's text");
        // The outbox lists the newest text first.
        var code = FourDigits().Match(server.Services.Outbox.Messages.First(t => t.Number == number).Text).Value;
        // A server that checks the code itself wants it back; one that does not ignores the request.
        m.Emit("VerifyOTP", new TestObject { email = number, otp = code, deviceID = device });
        m.Emit(GameEvents.RegisterAvailable, new TestObject { name = name, email = number, mobile = number, address = "12 MG Road, Pune", deviceID = device });
        until(() => user is not null, "the user record");
        Assert.Equal("yes", user!.status);

        app.Session.email = number;
        app.Session.name = user.name;
        app.Session.points = Math.Max(0, Rupees.ToPaise(user.chips));
        app.Scene.Login.loginScreen.SetActive(false);
        app.Scene.Menu.MenuScreenObj.SetActive(true);
        app.Scene.Menu.GameModeObj.SetActive(true);
        app.Scene.TopBar.topPanel.SetActive(true);
        m.SetLoading(false);
    }

    [GeneratedRegex(@"\b\d{4}\b")]
    private static partial Regex FourDigits();
}
