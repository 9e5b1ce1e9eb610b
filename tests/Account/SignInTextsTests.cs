/*
 * Checks the messages and the keyboard focus of the sign-in screens. The first test submits a bad
 * number or a missing tick, mends it step by step and ends with a good submit; the second enters
 * codes by keyboard alone; the third leaves the completion panel half filled. Each also checks
 * that nothing is sent while the input is wrong.
 */
using Ludo.Platform.Input;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Account;

/// <summary>What the sign-in screens say when the input is not yet right, and where the keyboard goes.</summary>
[Collection(SessionCollection.Name)]
public sealed class SignInTextsTests
{
    private const string Tick = "Tick the box: you are 18+ and accept the terms";

    /// <summary>
    /// When both are wrong, the number's line comes before the tick's. An empty number gets its own
    /// sentence instead of a count of 0.
    /// </summary>
    [Theory]
    [InlineData("987654321", true, "A mobile number has 10 digits, this one has 9")]
    [InlineData("98765", false, "A mobile number has 10 digits, this one has 5\n" + Tick)]
    [InlineData("9876543210", false, Tick)]
    [InlineData("", true, "Enter your 10-digit mobile number")]
    [InlineData("", false, "Enter your 10-digit mobile number\n" + Tick)]
    public void Continue_SaysWhatIsWrong_LinePerProblem_AndSendsNothing(string number, bool tick, string said)
    {
        var h = SignInHarness.Start();
        h.SubmitNumber(number, tick);

        Assert.Equal(said, h.Ui.Login.loginStatusTxt.Content);
        Assert.True(h.Ui.Login.loginStatusTxt.ActiveInHierarchy);
        Assert.Empty(h.Socket.SentRecords(GameEvents.UserRegister));
        Assert.False(h.Manager.loadingChe);

        // Mending the number or the tick takes the message away; a right submit leaves none.
        if (number.Length < 10)
        {
            Assert.True(h.Host.Click("phoneNumber"));
            // Types only the missing digits: for 98765 the slice from index 5 is 43210, and for an
            // empty number it is all ten.
            h.Host.Type("9876543210"[number.Length..]);
            h.Step();
            // The message goes as soon as the number is edited, even in the rows where the tick is
            // still missing.
            Assert.Equal("", h.Ui.Login.loginStatusTxt.Content);
        }
        if (!tick)
            Assert.True(h.Host.Click("privacyCheck"));
        Assert.True(h.Host.Click("loginSubmitBtn"));
        Assert.Equal("", h.Ui.Login.loginStatusTxt.Content);
        Assert.Equal(SignInHarness.Number, Assert.Single(h.Socket.SentRecords(GameEvents.UserRegister)).email);
    }

    [Fact]
    public void CodeField_KeepsTheFocusAfterAWrongOrShortCode_SoEnterSubmitsTheNextTry()
    {
        var h = SignInHarness.Start();
        h.SubmitNumber();
        h.AskedForCode();
        Assert.True(h.Ui.Code.otpField.IsFocused);

        // Three digits and Enter: nothing goes, and the fourth digit goes into the field.
        h.Host.Type("111");
        h.Host.Press(Key.Enter);
        h.Step();
        Assert.Empty(h.Socket.SentRecords(GameEvents.VerifyOTP));
        Assert.True(h.Ui.Code.otpField.IsFocused);
        // The field is not tapped again, so this digit arrives only if Enter left the focus there.
        // It makes 1111, the first full code.
        h.Host.Type("1");
        h.Host.Press(Key.Enter);
        h.Step();
        Assert.Equal("1111", Assert.Single(h.Socket.SentRecords(GameEvents.VerifyOTP)).otp);

        h.Answer(GameEvents.VerifyOTP, """{"status":"wrong"}""");
        Assert.Equal("Wrong code, try again", h.Ui.Code.otpStatusTxt.Content);
        // The field must be empty for the next try, since it already held its four digits.
        Assert.Equal("", h.Ui.Code.otpField.Text);
        Assert.True(h.Ui.Code.otpField.IsFocused);
        h.Host.Type("4821");
        h.Host.Press(Key.Enter);
        h.Step();
        Assert.Equal(["1111", "4821"], h.Socket.SentRecords(GameEvents.VerifyOTP).Select(r => r.otp));
    }

    [Fact]
    public void CompletionPanel_ShowsEachProblemOnALineOfItsOwn()
    {
        var h = SignInHarness.Start();
        h.SubmitNumber();
        h.AskedForCode();
        h.TypeCode("4821");
        h.Answer(GameEvents.VerifyOTP, """{"status":"ok"}""");
        h.Ui.RegisterRefer.regNameField2.Text = "Ravi";
        Assert.True(h.Host.Click("registerReferSubmitBtn"));
        Assert.Equal(["Name is too short", "Please fill your address"], h.Ui.RegisterRefer.regNameTxt.Content.Split('\n'));
        Assert.Empty(h.Socket.SentRecords(GameEvents.RegisterAvailable));
    }
}
