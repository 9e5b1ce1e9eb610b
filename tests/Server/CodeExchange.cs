using System.Text.RegularExpressions;
using Ludo.Protocol;
using Ludo.Server.Sms;

namespace Ludo.Tests.Server;

/// <summary>The sign-in code exchange as a player on this machine does it: ask for a text, read the code from the outbox, type it.</summary>
internal static partial class CodeExchange
{
    /// <summary>The 4-digit code a sign-in text carries.</summary>
    public static string CodeIn(SmsMessage text) => CodePattern().Match(text.Text).Value;

    /// <summary>Asks for a code to <paramref name="number"/> and returns the one the server texted.</summary>
    public static async Task<string> TextedCodeAsync(this ScriptedClient client, LocalSmsOutbox outbox, string number)
    {
        var before = outbox.Messages.Count(m => m.Number == number);
        // The code this link sends is one of its own choosing; the server must not text it.
        await client.EmitAsync(GameEvents.SendSMS, r => (r.email, r.otp) = (number, "4321"));
        await Wait.UntilAsync(() => outbox.Messages.Count(m => m.Number == number) > before, "the code is texted");
        // The outbox lists the newest text first: the one with the code now in force.
        return CodeIn(outbox.Messages.First(m => m.Number == number));
    }

    /// <summary>Sends <paramref name="code"/> for <paramref name="number"/> and returns the server's status.</summary>
    public static async Task<string> CheckCodeAsync(this ScriptedClient client, string number, string code)
    {
        var mark = client.Mark;
        await client.EmitAsync(GameEvents.VerifyOTP, r => (r.email, r.otp, r.deviceID) = (number, code, "device-any"));
        await Wait.UntilAsync(() => client.Since(mark, GameEvents.VerifyOTP).Count > 0, "the code check is answered");
        return client.Since(mark, GameEvents.VerifyOTP)[0].GetProperty("status").GetString() ?? "";
    }

    /// <summary>Asks for a code, types it back, and checks the server took it.</summary>
    public static async Task VerifyTextedCodeAsync(this ScriptedClient client, LocalSmsOutbox outbox, string number)
    {
        var code = await client.TextedCodeAsync(outbox, number);
        Assert.Equal(CodeCheckStatus.Ok, await client.CheckCodeAsync(number, code));
    }

    [GeneratedRegex(@"\b[0-9]{4}\b")]
    private static partial Regex CodePattern();
}
