/*
 * Uses ImageMagick as an independent check on PngCodec. Each case writes a generated picture, has
 * convert turn it into one kind of PNG, and has convert read that file back as raw pixels.
 * PngCodec must then decode the same file to the same values, give or take one. The file's header
 * is checked first, so a case cannot pass on another kind of PNG than it names.
 */
using System.Diagnostics;
using System.Text;
using Ludo.Platform.Images;

namespace Ludo.Tests.Platform;

/// <summary>Decodes files that ImageMagick wrote in every colour type and depth, against ImageMagick's own reading of them.</summary>
public sealed class PngCodecImageMagickTests : IDisposable
{
    /// <summary>
    /// Neither side is a multiple of 8, so low depths leave rows that end inside a byte (17 pixels
    /// at 1 bit need 3 bytes) and interlaced passes come out uneven.
    /// </summary>
    private const int Width = 17;
    private const int Height = 13;

    private readonly string folder = Directory.CreateTempSubdirectory("ludo-png-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// After the name come the alpha style of the source, then the depth, colour type and
    /// interlacing the file must have, and last the options for convert. PNG colour types are 0
    /// gray, 2 RGB, 3 palette, 4 gray with alpha and 6 RGBA.
    /// </summary>
    [ImageMagickTheory]
    [InlineData("gray 1 with key", false, 1, 0, false, "-colorspace Gray -threshold 50% -define png:color-type=0 -define png:bit-depth=1")]
    [InlineData("gray 2", false, 2, 0, false, "-colorspace Gray -alpha off -depth 2 -define png:color-type=0 -define png:bit-depth=2")]
    [InlineData("gray 4", false, 4, 0, false, "-colorspace Gray -alpha off -depth 4 -define png:color-type=0 -define png:bit-depth=4")]
    [InlineData("gray 8", false, 8, 0, false, "-colorspace Gray -alpha off -define png:color-type=0 -define png:bit-depth=8")]
    [InlineData("gray 16", false, 16, 0, false, "-colorspace Gray -alpha off -depth 16 -define png:color-type=0 -define png:bit-depth=16")]
    [InlineData("rgb 8", false, 8, 2, false, "-alpha off -define png:color-type=2 -define png:bit-depth=8")]
    [InlineData("rgb 16", false, 16, 2, false, "-alpha off -depth 16 -define png:color-type=2 -define png:bit-depth=16")]
    [InlineData("rgb 8 with key", true, 8, 2, false, "-define png:color-type=2")]
    [InlineData("palette 1", false, 1, 3, false, "-alpha off +dither -colors 2 -define png:exclude-chunks=bKGD -define png:color-type=3")]
    [InlineData("palette 2", false, 2, 3, false, "-alpha off +dither -colors 4 -define png:exclude-chunks=bKGD -define png:color-type=3")]
    [InlineData("palette 4", false, 4, 3, false, "-alpha off +dither -colors 16 -define png:exclude-chunks=bKGD -define png:color-type=3")]
    [InlineData("palette 8", false, 8, 3, false, "-alpha off +dither -colors 200 -define png:color-type=3")]
    [InlineData("palette 8 with alpha", true, 8, 3, false, "-define png:format=png8")]
    [InlineData("gray alpha 8", false, 8, 4, false, "-colorspace Gray -define png:color-type=4 -define png:bit-depth=8")]
    [InlineData("gray alpha 16", false, 16, 4, false, "-colorspace Gray -depth 16 -define png:color-type=4 -define png:bit-depth=16")]
    [InlineData("rgba 8", false, 8, 6, false, "-define png:color-type=6 -define png:bit-depth=8")]
    [InlineData("rgba 16", false, 16, 6, false, "-depth 16 -define png:color-type=6 -define png:bit-depth=16")]
    [InlineData("rgba 8 interlaced", false, 8, 6, true, "-interlace PNG -define png:color-type=6 -define png:bit-depth=8")]
    [InlineData("rgb 16 interlaced", false, 16, 2, true, "-alpha off -depth 16 -interlace PNG -define png:color-type=2 -define png:bit-depth=16")]
    [InlineData("palette 4 interlaced", false, 4, 3, true, "-alpha off +dither -colors 16 -interlace PNG -define png:exclude-chunks=bKGD -define png:color-type=3")]
    [InlineData("gray 1 interlaced", false, 1, 0, true, "-colorspace Gray -threshold 50% -interlace PNG -define png:color-type=0 -define png:bit-depth=1")]
    public void TryDecode_FileWrittenByImageMagick_MatchesImageMagicksPixels(string name, bool binaryAlpha, int depth, int colourType, bool interlaced, string options)
    {
        var source = Path.Combine(folder, "source.pam");
        File.WriteAllBytes(source, SourcePam(binaryAlpha));
        var png = Path.Combine(folder, "case.png");
        // The options are split at single spaces, so no option may contain one.
        Run([source, .. options.Split(' '), png]);
        var bytes = File.ReadAllBytes(png);
        // After the signature (8 bytes), the chunk length and type (8) and the width and height
        // (8), byte 24 holds the depth and 25 the colour type; 28 is the interlace method.
        Assert.True((bytes[24], bytes[25], bytes[28]) == (depth, colourType, interlaced ? 1 : 0),
            $"{name}: ImageMagick wrote depth {bytes[24]}, colour type {bytes[25]}, interlace {bytes[28]}");
        // The dash sends the raw pixels to standard output, at 8 bits per channel even for 16-bit
        // files: 17 × 13 × 4 = 884 bytes.
        var expected = Run([png, "-depth", "8", "rgba:-"]);

        // The limit equals the picture's 221 pixels exactly, so a picture that just fits has to be
        // accepted.
        Assert.True(PngCodec.TryDecode(bytes, Width * Height, out var picture), name);
        Assert.Equal(Width, picture!.Width);
        Assert.Equal(Height, picture.Height);
        Assert.Equal(expected.Length, picture.Rgba.Length);
        for (var i = 0; i < expected.Length; i += 4)
        {
            var a = picture.Rgba;
            // Where both say fully transparent, the colour underneath does not matter.
            if (a[i + 3] == 0 && expected[i + 3] == 0)
                continue;
            // One step of difference is allowed, since 16-bit samples can be rounded to 8 bits in
            // more than one way.
            for (var c = 0; c < 4; c++)
                Assert.True(Math.Abs(a[i + c] - expected[i + c]) <= 1, $"{name}: pixel {i / 4} channel {c}: {a[i + c]} vs {expected[i + c]}");
        }
    }

    /// <summary>A picture with gradients in every channel and, every fifth pixel, transparency.</summary>
    private static byte[] SourcePam(bool binaryAlpha)
    {
        // In a PAM header, DEPTH counts the channels and MAXVAL 255 means one byte per sample; the
        // pixels follow directly after ENDHDR.
        var header = Encoding.ASCII.GetBytes($"P7\nWIDTH {Width}\nHEIGHT {Height}\nDEPTH 4\nMAXVAL 255\nTUPLTYPE RGB_ALPHA\nENDHDR\n");
        var pixels = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var o = (y * Width + x) * 4;
                // The factors keep each gradient within a byte: the largest values are 16 × 15 =
                // 240, 12 × 19 = 228 and 28 × 7 = 196.
                pixels[o] = (byte)(x * 15);
                pixels[o + 1] = (byte)(y * 19);
                pixels[o + 2] = (byte)((x + y) * 7);
                var seeThrough = (x + y) % 5 == 0;
                // Pixel (5, 0) is fully clear in both styles, while (4, 1) is clear with binary
                // alpha and half clear at 128 without it.
                pixels[o + 3] = !seeThrough ? (byte)255 : binaryAlpha || x % 2 == 1 ? (byte)0 : (byte)128;
            }
        }
        return [.. header, .. pixels];
    }

    private static byte[] Run(string[] args)
    {
        var start = new ProcessStartInfo(ImageMagickTheoryAttribute.ConvertPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        using var output = new MemoryStream();
        // Both streams are read while convert runs; if one were left alone, its pipe could fill up
        // and convert would never finish.
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "convert did not finish");
        // The process can exit before the last bytes are copied, so the copy must end before the
        // output is used.
        copy.Wait();
        Assert.True(process.ExitCode == 0, $"convert {string.Join(' ', args)} failed: {errors.Result}");
        return output.ToArray();
    }
}
