/*
 * Checks that base64 text, bare or behind a data prefix, becomes a picture only when it holds a
 * PNG within the pixel limit. Accepted cases go through ToBase64Png first, so they test both
 * directions together.
 */
using Ludo.Platform.Images;

namespace Ludo.Tests.Platform;

public sealed class Base64ImageTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("!!! not base64 !!!")]
    [InlineData("aGVsbG8gd29ybGQ=")]
    [InlineData("data:image/png;base64")]
    [InlineData("iVBORw0KGgo=")]
    public void TryDecodePicture_NotAPicture_IsFalse(string? text)
    {
        Assert.False(Base64Image.TryDecodePicture(text, PngCodec.DefaultMaxPixels, out var picture));
        Assert.Null(picture);
    }

    [Theory]
    [InlineData("")]
    [InlineData("data:image/png;base64,")]
    [InlineData("  \n")]
    public void TryDecodePicture_PngText_RoundTrips(string prefix)
    {
        var picture = PngCodecTests.Pattern(12, 7);
        var text = prefix + Base64Image.ToBase64Png(picture) + "\n";
        // 12 × 7 is 84 pixels, which fits the limit of 100.
        Assert.True(Base64Image.TryDecodePicture(text, 100, out var back));
        Assert.Equal(picture.Rgba, back!.Rgba);
    }

    [Fact]
    public void TryDecodePicture_TextLongerThanAnyPictureWithinTheBound_IsRefusedUnread()
    {
        // A thousand RGBA pixels take 4000 bytes, so four million characters can be ruled out by
        // length alone.
        var text = new string('A', 4_000_000);
        Assert.False(Base64Image.TryDecodePicture(text, 1000, out _));
    }

    [Fact]
    public void TryDecodePicture_PictureOverTheBound_IsFalse()
    {
        var text = Base64Image.ToBase64Png(PngCodecTests.Pattern(40, 40));
        // 40 × 40 is 1600 pixels: a limit of 1599 refuses it and 1600 accepts it, so the limit is
        // inclusive.
        Assert.False(Base64Image.TryDecodePicture(text, 1599, out _));
        Assert.True(Base64Image.TryDecodePicture(text, 1600, out _));
    }
}
