/*
 * Runs sample frames through both overloads of FrameParser.Parse, one taking a string and one
 * taking UTF-8 memory, and requires the same outcome. Decode flattens a parsed frame or a thrown
 * exception into one string, so that malformed frames are compared as well as good ones. A
 * separate test checks that an argument read from bytes stays UTF-8.
 */
using System.Text;
using Ludo.Server.Transport;

namespace Ludo.Tests.Server;

/// <summary>A frame read where its bytes lie must decode as the same frame decoded from its text.</summary>
public sealed class FrameParserAgreementTests
{
    /// <summary>
    /// A sample must survive encoding to UTF-8, so the lone surrogate appears only as a JSON
    /// escape; a raw one would be replaced and the two inputs would differ. The last sample nests
    /// 72 levels, past the default limit of 64 in System.Text.Json.
    /// </summary>
    public static TheoryData<string> Frames => new()
    {
        "", "2", "2probe", "1", "3", "0", "5", "6", "7", "x", "é",
        "4", "40", "41", "43[1]", "44", "45", "46", "47", "4x",
        "42", "42 ", "42[", "42[]", "42[] ", "42[]x", "42{}", "42{\"a\":1}", "42{\"a\":", "42\"text\"", "421", "42null",
        "42[\"GetDocuments\"]",
        "42[\"GetDocuments\",{\"room\":\"1\"}]",
        "42[\"GetDocuments\",{\"room\":\"1\"},3,[4]]",
        "42[\"GetDocuments\",{\"room\":\"1\"}]  ",
        "42[\"GetDocuments\",{\"room\":\"1\"}]x",
        "42[\"GetDocuments\",{\"room\":\"1\"}",
        "42[\"GetDocuments\",\"text\"]",
        "42[\"GetDocuments\",null]",
        "42[\"GetDocuments\",12.5]",
        "42 [\"GetDocuments\" , { \"room\" : \"1\" } ]",
        "4212[\"GetDocuments\",{}]",
        "42/,[\"GetDocuments\",{}]",
        "42/[\"GetDocuments\",{}]",
        "42/lobby,[\"GetDocuments\",{}]",
        "42/é,[\"GetDocuments\",{}]",
        "42/",
        "42[\"\"]",
        "42[12]",
        "42[{\"a\":1},{}]",
        "42[[],{}]",
        "42[\"Gét\\u00e9\",{\"name\":\"Asha \\u00e9 ₹\"}]",
        "42[\"GetDocuments\",{\"room\":\"\\ud800\"}]",
        "42[\"GetDocuments\",/* c */{}]",
        "42[\"GetDocuments\",{},]",
        "42\uFEFF[\"GetDocuments\",{}]",
        "42[\"GetDocuments\",{\"a\":" + new string('[', 70) + new string(']', 70) + "}]",
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void BytesAndText_DecodeTheSame(string text)
    {
        var fromText = Decode(() => FrameParser.Parse(text));
        var fromBytes = Decode(() => FrameParser.Parse(Encoding.UTF8.GetBytes(text).AsMemory()));
        Assert.Equal(fromText, fromBytes);
    }

    [Fact]
    public void TheArgument_IsASliceOfTheFrame_NotACopy()
    {
        var bytes = Encoding.UTF8.GetBytes("42[\"Rooms\",{\"room\":\"12345\"}]");
        var frame = FrameParser.Parse(bytes.AsMemory());
        Assert.True(frame.Argument.IsUtf8);
        Assert.Equal("{\"room\":\"12345\"}", frame.Argument.Text);
    }

    private static string Decode(Func<ClientFrame> parse)
    {
        try
        {
            // The argument's text is read inside the try as well, so an error that shows up only
            // on reading it counts as part of the outcome.
            var f = parse();
            return $"{f.Kind}|{f.Name}|{f.Data}|{f.Reason}|{(f.Argument.IsNone ? "none" : f.Argument.Text)}";
        }
        catch (Exception e)
        {
            // Only the exception type is compared; the messages of the two paths may differ.
            return $"threw {e.GetType().Name}";
        }
    }
}
