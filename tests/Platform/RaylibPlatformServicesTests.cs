/*
 * Checks which links IsOpenable accepts: absolute web, mail, phone and chat links pass, while
 * script and file links, relative paths, empty text and null are refused.
 */
using Ludo.Platform.Raylib;

namespace Ludo.Tests.Platform;

public sealed class RaylibPlatformServicesTests
{
    /// <summary>
    /// The link with a line break has an accepted scheme, so the scheme alone does not decide.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/checkout.php?paymentSessionId=abc", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("mailto:support@example.com", true)]
    [InlineData("tel:+911234567890", true)]
    [InlineData("whatsapp://send?text=Join%20room%2012345", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("relative/path", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("https://example.com/\n--flag", false)]
    [InlineData("'; rm -rf ~ #", false)]
    public void IsOpenable_OnlyAbsoluteLinksOfKnownSchemes(string? url, bool expected) =>
        Assert.Equal(expected, RaylibPlatformServices.IsOpenable(url));
}
