using Ludo.Client.Net;
using Ludo.Protocol;

namespace Ludo.Tests.Net;

/// <summary>Rupee figures from the server, read as whole paise whatever form a peer sends them in.</summary>
public class InboundFigureTests
{
    [Theory]
    [InlineData("""{"v":12}""", 1200L)]
    [InlineData("""{"v":12.5}""", 1250L)]
    [InlineData("""{"v":"12.5"}""", 1250L)]
    [InlineData("""{"v":"12.50"}""", 1250L)]
    [InlineData("""{"v":0.01}""", 1L)]
    [InlineData("""{"v":-25.75}""", -2575L)]
    [InlineData("""{"v":"-5"}""", -500L)]
    [InlineData("""{"v":1234567.89}""", 123456789L)]
    [InlineData("""{"v":"1e2"}""", 10_000L)]
    // Half a paisa rounds away from zero, on both sides.
    [InlineData("""{"v":12.345}""", 1235L)]
    [InlineData("""{"v":"12.345"}""", 1235L)]
    [InlineData("""{"v":-12.345}""", -1235L)]
    [InlineData("""{"v":0.005}""", 1L)]
    [InlineData("""{"v":0.0049}""", 0L)]
    [InlineData("""{"v":-0.005}""", -1L)]
    // Absent, null or of another kind: nothing.
    [InlineData("""{}""", 0L)]
    [InlineData("""{"w":12}""", 0L)]
    [InlineData("""{"v":null}""", 0L)]
    [InlineData("""{"v":"lots"}""", 0L)]
    [InlineData("""{"v":""}""", 0L)]
    [InlineData("""{"v":"12,5"}""", 0L)]
    [InlineData("""{"v":"NaN"}""", 0L)]
    [InlineData("""{"v":"Infinity"}""", 0L)]
    [InlineData("""{"v":true}""", 0L)]
    [InlineData("""{"v":{"x":1}}""", 0L)]
    [InlineData("""{"v":[12]}""", 0L)]
    [InlineData("", 0L)]
    // The largest figure paise can hold, and beyond it the ends of the range: never a wrap to the other sign.
    [InlineData("""{"v":92233720368547758.07}""", long.MaxValue)]
    [InlineData("""{"v":92233720368547758.08}""", long.MaxValue)]
    [InlineData("""{"v":-92233720368547758.08}""", long.MinValue)]
    [InlineData("""{"v":-92233720368547758.09}""", long.MinValue)]
    [InlineData("""{"v":1e27}""", long.MaxValue)]
    [InlineData("""{"v":"1e27"}""", long.MaxValue)]
    [InlineData("""{"v":-1e27}""", long.MinValue)]
    [InlineData("""{"v":1e30}""", long.MaxValue)]
    [InlineData("""{"v":-1e30}""", long.MinValue)]
    [InlineData("""{"v":1e308}""", long.MaxValue)]
    public void Figure_ReadsToTheNearestPaisa(string json, long paise) =>
        Assert.Equal(paise, Rupees.ToPaise(InboundJson.Read<Figure>(json)!.v));

    [Theory]
    [InlineData("""[12]""")]
    [InlineData("""12""")]
    [InlineData("""not json""")]
    [InlineData("""{"v":1""")]
    public void APayloadThatIsNoObject_ReadsAsNothing(string json) => Assert.Null(InboundJson.Read<Figure>(json));

    // The key as it travels.
#pragma warning disable IDE1006
    private sealed record Figure(decimal v);
#pragma warning restore IDE1006
}
