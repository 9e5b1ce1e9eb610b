using Ludo.Client.Shell;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Account;

/// <summary>The main scene on a scripted link, with the steps a player takes to reach the code panel.</summary>
internal static class SignInHarness
{
    public const string Number = "9876543210";

    public static ShellHarness Start(string codeCheck = "server", Action<Ludo.Platform.Settings.StoredSettings>? stored = null) =>
        new ShellHarness(stored, new Dictionary<string, string?> { ["SignIn:CodeCheck"] = codeCheck }).Connected();

    /// <summary>Types the number, ticks the terms and taps continue, as a player does.</summary>
    public static void SubmitNumber(this ShellHarness h, string number = Number, bool tick = true)
    {
        Assert.True(h.Host.Click("phoneNumber"));
        h.Host.Type(number);
        h.Step();
        if (tick)
            Assert.True(h.Host.Click("privacyCheck"));
        Assert.True(h.Host.Click("loginSubmitBtn"));
        h.Step();
    }

    /// <summary>The server asks for a code; the code panel opens and asks for a text.</summary>
    public static void AskedForCode(this ShellHarness h, string status = "")
    {
        h.Socket.Raise(GameEvents.RegisterAvailable, $$"""{"status":"{{status}}"}""");
        h.Step();
    }

    public static void TypeCode(this ShellHarness h, string code)
    {
        Assert.True(h.Host.Click("otpField"));
        h.Host.Type(code);
        h.Step();
        Assert.True(h.Host.Click("verifyBtn"));
        h.Step();
    }

    public static void Answer(this ShellHarness h, string name, string json)
    {
        h.Socket.Raise(name, json);
        h.Step();
    }

    public static string[] SentNames(this ShellHarness h) => [.. h.Socket.Sent.Select(s => s.Name).Where(n => n != GameEvents.ContinueSockets)];
}
