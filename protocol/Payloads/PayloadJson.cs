using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Protocol.Payloads;

/// <summary>How the payload records travel: property names as written, absent (null) members left out.</summary>
public static class PayloadJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        IncludeFields = false,
    };

    public static string Write<T>(T payload) => JsonSerializer.Serialize(payload, Options);

    /// <summary>Reads a payload; null when the text is not a JSON object of that shape.</summary>
    public static T? TryRead<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            return JsonSerializer.Deserialize<T>(JsonEscapes.MendLoneSurrogates(json), Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
