using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Protocol;

namespace Ludo.Client.Net;

/// <summary>
/// An inbound event's JSON read by key: a missing key, a null, or a value of another kind reads
/// as the empty text, 0 or false; numbers sent as texts and texts sent as numbers both read.
/// </summary>
public sealed class EventPayload
{
    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    private readonly JsonObject? root;

    private EventPayload(JsonObject? root, bool valid)
    {
        this.root = root;
        IsValid = valid;
    }

    public static EventPayload Empty { get; } = new(null, true);

    /// <summary>False when the text was not empty and not a JSON object.</summary>
    public bool IsValid { get; }

    public JsonObject? Root => root;

    public static EventPayload Parse(string? data)
    {
        if (string.IsNullOrWhiteSpace(data))
            return Empty;
        try
        {
            var node = JsonNode.Parse(JsonEscapes.MendLoneSurrogates(data), NodeOptions, new JsonDocumentOptions { MaxDepth = 64 });
            return node is JsonObject obj ? new EventPayload(obj, true) : new EventPayload(null, false);
        }
        catch (JsonException)
        {
            return new EventPayload(null, false);
        }
    }

    public bool Has(string key) => root is not null && root.ContainsKey(key);

    public string Text(string key) => root is not null && root.TryGetPropertyValue(key, out var v) ? AsText(v) : "";

    public int Int(string key)
    {
        var d = Number(key);
        return d is >= int.MinValue and <= int.MaxValue ? (int)d : 0;
    }

    public float Float(string key)
    {
        var d = Number(key);
        return d is >= float.MinValue and <= float.MaxValue ? (float)d : 0f;
    }

    /// <summary>A rupee figure, sent as a number or as text, in whole paise; 0 when absent or unreadable.</summary>
    public long Paise(string key)
    {
        if (root is null || !root.TryGetPropertyValue(key, out var v) || v is not JsonValue jv)
            return 0;
        if (jv.TryGetValue<decimal>(out var d))
            return Rupees.ToPaise(d);
        if (jv.TryGetValue<double>(out var big) && double.IsFinite(big))
            return big > 0 ? long.MaxValue : long.MinValue;
        if (jv.TryGetValue<string>(out var s) && decimal.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed))
            return Rupees.ToPaise(parsed);
        return 0;
    }

    public bool Bool(string key)
    {
        if (root is null || !root.TryGetPropertyValue(key, out var v) || v is not JsonValue jv)
            return false;
        if (jv.TryGetValue<bool>(out var b))
            return b;
        return jv.TryGetValue<string>(out var s) && bool.TryParse(s, out var parsed) && parsed;
    }

    public JsonArray? Array(string key) => root is not null && root.TryGetPropertyValue(key, out var v) ? v as JsonArray : null;

    private double Number(string key)
    {
        if (root is null || !root.TryGetPropertyValue(key, out var v) || v is not JsonValue jv)
            return 0;
        if (jv.TryGetValue<double>(out var d))
            return double.IsFinite(d) ? d : 0;
        if (jv.TryGetValue<string>(out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && double.IsFinite(parsed))
            return parsed;
        return 0;
    }

    private static string AsText(JsonNode? node)
    {
        if (node is not JsonValue jv)
            return node is null ? "" : node.ToJsonString();
        if (jv.TryGetValue<string>(out var s))
            return s;
        if (jv.TryGetValue<bool>(out var b))
            return b ? "true" : "false";
        // Numbers read as text keep the figure as the server wrote it.
        return jv.ToJsonString();
    }
}
