using Ludo.Platform.Input;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Account;

/// <summary>At a keyboard, Enter in the number field and in the code field does what their buttons do.</summary>
[Collection(SessionCollection.Name)]
public class SignInKeysTests
{
    [Fact]
    public void EnterInTheNumberAndTheCodeFields_SubmitsThem()
    {
        var h = SignInHarness.Start();
        Assert.True(h.Host.Click("privacyCheck"));
        Assert.True(h.Host.Click("phoneNumber"));
        h.Host.Type(SignInHarness.Number);
        h.Host.Press(Key.Enter);
        h.Step();
        Assert.Contains(GameEvents.UserRegister, h.SentNames());

        h.AskedForCode();
        Assert.True(h.Host.Click("otpField"));
        h.Host.Type("4821");
        h.Host.Press(Key.Enter);
        h.Step();
        var check = Assert.Single(h.Socket.SentRecords(GameEvents.VerifyOTP));
        Assert.Equal("4821", check.otp);
    }
}
