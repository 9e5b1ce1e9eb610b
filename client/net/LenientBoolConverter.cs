/*
 * Maps each kind of JSON token at a bool member to true or false, so that one flag of the wrong
 * kind does not cost InboundJson.Read the whole record.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Client.Net;

/// <summary>A bool sent as a bool or as the text "true"/"false"; anything else reads as false.</summary>
public sealed class LenientBoolConverter : JsonConverter<bool>
{
    /// <summary>
    /// Without this a null would raise a JsonException before Read runs.
    /// </summary>
    public override bool HandleNull => true;

    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.True:
                return true;
            case JsonTokenType.String:
                // TryParse ignores case and outer spaces: " TRUE " gives true, "1" gives false.
                return bool.TryParse(reader.GetString(), out var parsed) && parsed;
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                // A converter must end on its value's last token, or the serializer throws.
                reader.Skip();
                return false;
            default:
                return false;
        }
    }

    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
}
