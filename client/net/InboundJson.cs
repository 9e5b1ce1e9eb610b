using System.Text.Json;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;

namespace Ludo.Client.Net;

/// <summary>
/// Reads an inbound event's payload whole into its record before any handler acts on it. Lenient where the server
/// may send either form: numbers as text and text as numbers both read, a null or a value of another kind reads as
/// empty, 0 or false, and a key given twice takes its last value.
/// </summary>
public static class InboundJson
{
    public static readonly JsonSerializerOptions Options = Build();

    /// <summary>The record, or null when the text is not a JSON object; an empty payload reads as all defaults.</summary>
    public static T? Read<T>(string? data) where T : class => Parse<T>(data, Options);

    /// <summary>
    /// As <see cref="Read{T}"/>, but every value must be of its member's kind: a payload where one is not reads as
    /// null, for the events where a text "1" must not pass for the number 1. Duplicates are taken as by the other.
    /// </summary>
    public static T? ReadExact<T>(string? data) where T : class => Parse<T>(data, ExactOptions);

    private static readonly JsonSerializerOptions ExactOptions = new(PayloadJson.Options) { MaxDepth = 64 };

    private static T? Parse<T>(string? data, JsonSerializerOptions options) where T : class
    {
        var json = string.IsNullOrWhiteSpace(data) ? "{}" : JsonEscapes.MendLoneSurrogates(data);
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            return document.RootElement.Deserialize<T>(options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static JsonSerializerOptions Build()
    {
        var options = new JsonSerializerOptions(PayloadJson.Options) { MaxDepth = 64 };
        options.Converters.Add(new LenientTextConverter());
        options.Converters.Add(new LenientNumberConverter<int>(d => d is >= int.MinValue and <= int.MaxValue ? (int)d : 0));
        options.Converters.Add(new LenientNumberConverter<long>(d => d is >= long.MinValue and < long.MaxValue ? (long)d : 0));
        options.Converters.Add(new LenientNumberConverter<double>(d => d));
        options.Converters.Add(new LenientDecimalConverter());
        options.Converters.Add(new LenientBoolConverter());
        return options;
    }
}
