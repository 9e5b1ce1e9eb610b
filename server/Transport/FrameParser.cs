using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Server.Events;

namespace Ludo.Server.Transport;

/// <summary>Decodes the text frames a client sends: Engine.IO 3 packets carrying Socket.IO packets of that generation.</summary>
/// <remarks>Frames are read as text or, when they are valid UTF-8, as the bytes they came in; both read the same.</remarks>
internal static class FrameParser
{
    // Event names recur on every frame: the first short ones seen are kept and handed out again instead of decoded anew.
    // Bounded, so peers sending made-up names cost nothing lasting.
    private const int KeptNames = 256;
    private const int KeptNameBytes = 64;
    private static readonly ConcurrentDictionary<string, string> Names = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> NameLookup =
        Names.GetAlternateLookup<ReadOnlySpan<char>>();
    private static int namesKept;

    /// <summary>Decodes a frame of valid UTF-8 where it lies: the event's argument is a slice of <paramref name="frame"/>.</summary>
    public static ClientFrame Parse(ReadOnlyMemory<byte> frame)
    {
        var bytes = frame.Span;
        if (bytes.Length == 0)
            return ClientFrame.Malformed("empty frame");
        return bytes[0] switch
        {
            (byte)'2' => new ClientFrame(ClientFrameKind.Ping, Data: bytes.Length > 1 ? Encoding.UTF8.GetString(bytes[1..]) : null),
            (byte)'1' => new ClientFrame(ClientFrameKind.Close),
            (byte)'4' => ParseMessage(frame),
            (byte)'0' or (byte)'3' or (byte)'5' or (byte)'6' => ClientFrame.Ignored($"engine packet {(char)bytes[0]}"),
            _ => ClientFrame.Malformed("not an engine packet"),
        };
    }

    private static ClientFrame ParseMessage(ReadOnlyMemory<byte> frame)
    {
        var bytes = frame.Span;
        if (bytes.Length < 2)
            return ClientFrame.Malformed("message without a packet type");
        var at = 2;
        if (at < bytes.Length && bytes[at] == '/')
        {
            var comma = bytes[at..].IndexOf((byte)',');
            var end = comma < 0 ? bytes.Length : at + comma;
            var nsp = Encoding.UTF8.GetString(bytes[at..end]);
            if (nsp != "/")
                return ClientFrame.Ignored($"namespace {LogText.Clip(nsp)}");
            at = comma < 0 ? bytes.Length : end + 1;
        }
        return bytes[1] switch
        {
            (byte)'1' => new ClientFrame(ClientFrameKind.Close),
            (byte)'2' => ParseEvent(frame, at),
            (byte)'0' or (byte)'3' or (byte)'4' or (byte)'5' or (byte)'6' => ClientFrame.Ignored($"socket packet {(char)bytes[1]}"),
            _ => ClientFrame.Malformed("unknown socket packet type"),
        };
    }

    // One pass: the whole array is checked as the text path's document parse checks it, and the argument is only sliced.
    private static ClientFrame ParseEvent(ReadOnlyMemory<byte> frame, int at)
    {
        var bytes = frame.Span;
        while (at < bytes.Length && char.IsAsciiDigit((char)bytes[at]))
            at++;
        try
        {
            var reader = new Utf8JsonReader(bytes[at..]);
            if (!reader.Read())
                return ClientFrame.Malformed("event is not valid JSON");
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                reader.Skip();
                return EndsHere(ref reader) ? ClientFrame.Malformed("event is not a non-empty array") : ClientFrame.Malformed("event is not valid JSON");
            }
            reader.Read();
            if (reader.TokenType == JsonTokenType.EndArray)
                return EndsHere(ref reader) ? ClientFrame.Malformed("event is not a non-empty array") : ClientFrame.Malformed("event is not valid JSON");
            // The name is read only once the whole array has proved to be JSON, as the text path reads it.
            var nameAt = reader;
            reader.Skip();
            var data = EventArgument.None;
            if (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                var start = at + (int)reader.TokenStartIndex;
                reader.Skip();
                data = EventArgument.OfUtf8(frame[start..(at + (int)reader.BytesConsumed)]);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    reader.Skip();
            }
            if (!EndsHere(ref reader))
                return ClientFrame.Malformed("event is not valid JSON");
            if (nameAt.TokenType != JsonTokenType.String || NameOf(ref nameAt) is not { Length: > 0 } name)
                return ClientFrame.Malformed("event name is not a text");
            return new ClientFrame(ClientFrameKind.Event, name, Argument: data);
        }
        catch (JsonException)
        {
            return ClientFrame.Malformed("event is not valid JSON");
        }
    }

    private static string NameOf(ref Utf8JsonReader name)
    {
        // An escaped name is read as the reader reads it, lone halves and all.
        if (name.ValueIsEscaped || name.ValueSpan.Length > KeptNameBytes)
            return name.GetString() ?? "";
        Span<char> chars = stackalloc char[KeptNameBytes];
        var length = Encoding.UTF8.GetChars(name.ValueSpan, chars);
        if (NameLookup.TryGetValue(chars[..length], out var kept))
            return kept;
        var fresh = new string(chars[..length]);
        if (Interlocked.Increment(ref namesKept) <= KeptNames)
            Names.TryAdd(fresh, fresh);
        return fresh;
    }

    // Nothing but white space after the root value (anything else the reader refuses as it reads on).
    private static bool EndsHere(ref Utf8JsonReader reader) => !reader.Read();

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
            var data = root.GetArrayLength() > 1 ? EventArgument.OfText(root[1].GetRawText()) : EventArgument.None;
            return new ClientFrame(ClientFrameKind.Event, name, Argument: data);
        }
        catch (JsonException)
        {
            return ClientFrame.Malformed("event is not valid JSON");
        }
    }
}
