/*
 * Reads numbers through double and leaves range and rounding to the fromDouble delegate, so that
 * one class serves the int, long and double members InboundJson registers it for.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Client.Net;

/// <summary>A number sent as a number or as text; anything else, or a figure the type cannot hold, reads as 0.</summary>
public sealed class LenientNumberConverter<T>(Func<double, T> fromDouble) : JsonConverter<T> where T : struct
{
    public override bool HandleNull => true;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number when reader.TryGetDouble(out var d) && double.IsFinite(d):
                // The int delegate in InboundJson cuts 2.9 to 2 and turns 3000000000 into 0; a
                // long beyond 2^53 may lose its last digits in the double.
                return fromDouble(d);
            case JsonTokenType.String when double.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && double.IsFinite(parsed):
                return fromDouble(parsed);
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                reader.Skip();
                return default;
            default:
                return default;
        }
    }

    /// <summary>
    /// The options are left out on purpose: with them the serializer would find this converter
    /// again and recurse without end.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value, typeof(T));
}
