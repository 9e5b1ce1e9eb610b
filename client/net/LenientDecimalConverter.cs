/*
 * Reads a decimal member without rounding through double, which serves only to find the sign of a
 * JSON number too large for decimal.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Client.Net;

/// <summary>A rupee figure sent as a number or as text, exact; anything else reads as 0, a figure beyond decimal saturates.</summary>
public sealed class LenientDecimalConverter : JsonConverter<decimal>
{
    public override bool HandleNull => true;

    public override decimal Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number when reader.TryGetDecimal(out var d):
                return d;
            // Reached only when TryGetDecimal fails: 1e30 overflows decimal but is a finite
            // double, so it gives MaxValue, while 1e400 is not finite and ends as 0.
            case JsonTokenType.Number when reader.TryGetDouble(out var big) && double.IsFinite(big):
                return big > 0 ? decimal.MaxValue : decimal.MinValue;
            // Float style takes a sign, a point and an exponent but no thousands separators:
            // "12.50" gives 12.50, "1,000" gives 0.
            case JsonTokenType.String when decimal.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed):
                return parsed;
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                reader.Skip();
                return 0;
            default:
                return 0;
        }
    }

    public override void Write(Utf8JsonWriter writer, decimal value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
