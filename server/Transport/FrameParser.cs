using Ludo.Protocol;
using System.Text.Json;

namespace Ludo.Server.Transport;

/// <summary>Decodes the text frames a client sends: Engine.IO 3 packets carrying Socket.IO packets of that generation.</summary>
internal static class FrameParser
{
    public static ClientFrame Parse(string text)
    {
        if (text.Length == 0)
            return ClientFrame.Malformed("empty frame");
        return text[0] switch
        {
            '2' => new ClientFrame(ClientFrameKind.Ping, Data: text.Length > 1 ? text[1..] : null),
            '1' => new ClientFrame(ClientFrameKind.Close),
            '4' => ParseMessage(text),
            '0' or '3' or '5' or '6' => ClientFrame.Ignored($"engine packet {text[0]}"),
            _ => ClientFrame.Malformed("not an engine packet"),
        };
    }

    private static ClientFrame ParseMessage(string text)
    {
        if (text.Length < 2)
            return ClientFrame.Malformed("message without a packet type");
        var at = 2;
        if (at < text.Length && text[at] == '/')
        {
            var comma = text.IndexOf(',', at);
            var end = comma < 0 ? text.Length : comma;
            var nsp = text[at..end];
            if (nsp != "/")
                return ClientFrame.Ignored($"namespace {LogText.Clip(nsp)}");
            at = comma < 0 ? text.Length : comma + 1;
        }
        return text[1] switch
        {
            '1' => new ClientFrame(ClientFrameKind.Close),
            '2' => ParseEvent(text, at),
            // "/" is joined for every link up front; acks, errors and binary packets are not used by this protocol.
            '0' or '3' or '4' or '5' or '6' => ClientFrame.Ignored($"socket packet {text[1]}"),
            _ => ClientFrame.Malformed("unknown socket packet type"),
        };
    }

    private static ClientFrame ParseEvent(string text, int at)
    {
        // An acknowledgement id may precede the array; this server never acknowledges.
        while (at < text.Length && char.IsAsciiDigit(text[at]))
            at++;
        try
        {
            using var doc = JsonDocument.Parse(text.AsMemory(at));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() == 0)
                return ClientFrame.Malformed("event is not a non-empty array");
            var first = root[0];
            if (first.ValueKind != JsonValueKind.String || first.GetString() is not { Length: > 0 } name)
                return ClientFrame.Malformed("event name is not a text");
            var data = root.GetArrayLength() > 1 ? root[1].GetRawText() : null;
            return new ClientFrame(ClientFrameKind.Event, name, data);
        }
        catch (JsonException)
        {
            return ClientFrame.Malformed("event is not valid JSON");
        }
    }
}
