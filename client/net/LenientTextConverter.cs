/*
 * Gives a string member text for each kind of JSON value, nested objects and arrays included, so
 * that a key sent as null or as another kind does not leave null in the record.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Client.Net;

/// <summary>Text as sent; a number keeps the figure as the server wrote it, a bool reads "true"/"false", null reads empty.</summary>
public sealed class LenientTextConverter : JsonConverter<string>
{
    /// <summary>
    /// By default a null is assigned to a string member without calling Read; this routes it to the
    /// default case.
    /// </summary>
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return reader.GetString() ?? "";
            case JsonTokenType.Number:
                // Decoding the token's own bytes keeps 1.50 as "1.50"; they lie in ValueSequence
                // when the token spans buffer segments.
                return Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan);
            case JsonTokenType.True:
                return "true";
            case JsonTokenType.False:
                return "false";
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                // ParseValue itself moves the reader to the closing token, so no Skip is needed.
                using (var nested = JsonDocument.ParseValue(ref reader))
                    return nested.RootElement.GetRawText();
            default:
                return "";
        }
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}
