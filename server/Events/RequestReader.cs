using System.Buffers;
using System.Buffers.Text;
using System.Linq.Expressions;
using System.Text;
using System.Text.Json;
using Ludo.Protocol;

namespace Ludo.Server.Events;

/// <summary>
/// Reads the request record in one pass over its UTF-8 bytes, building only the keys a handler reads. It takes and
/// refuses exactly what the record's own parser does (<see cref="TestObject.TryParse"/>): a JSON object whose known
/// keys hold texts (or null, read as "") and, for "test", a whole number or a text of one; unknown keys of any kind.
/// </summary>
internal static class RequestReader
{
    private static readonly byte[][] Names = [.. RequestKeys.Fields.Select(f => Encoding.UTF8.GetBytes(f.Name))];
    private static readonly bool[] IsNumber = [.. RequestKeys.Fields.Select(f => f.FieldType == typeof(int))];
    private static readonly Action<TestObject, object>[] Setters = [.. RequestKeys.Fields.Select(Setter)];

    /// <summary>What every handler that reads no key gets: one empty record, shared, never built per request.</summary>
    public static TestObject Empty { get; } = new();

    /// <summary>The record with the keys of <paramref name="keys"/> read (the rest left as a fresh record has them); null when it is none.</summary>
    public static TestObject? TryRead(string? json, RequestKeys keys)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        json = JsonEscapes.MendLoneSurrogates(json);
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(json, buffer);
            return Read(buffer.AsSpan(0, length), keys.Wanted);
        }
        catch (JsonException)
        {
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Like <see cref="TryRead(string?, RequestKeys)"/>; bytes are read where they lie unless they escape a
    /// character ("\\u"), which may be half of one and is mended on the text first.</summary>
    public static TestObject? TryRead(EventArgument data, RequestKeys keys)
    {
        if (!data.IsUtf8 || data.Utf8.IndexOf("\\u"u8) >= 0)
            return TryRead(data.Text, keys);
        try
        {
            return Read(data.Utf8, keys.Wanted);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static TestObject? Read(ReadOnlySpan<byte> utf8, bool[] wanted)
    {
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            return null;
        var building = wanted != RequestKeys.None.Wanted;
        var record = building ? new TestObject() : Empty;
        var expected = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var field = Find(ref reader, ref expected);
            reader.Read();
            if (field < 0)
            {
                reader.Skip();
                continue;
            }
            if (IsNumber[field])
            {
                if (!TryNumber(ref reader, out var number))
                    return null;
                if (wanted[field])
                    Setters[field](record, number);
                continue;
            }
            if (reader.TokenType == JsonTokenType.Null)
            {
                if (wanted[field])
                    Setters[field](record, "");
                continue;
            }
            if (reader.TokenType != JsonTokenType.String)
                return null;
            if (wanted[field])
                Setters[field](record, reader.GetString() ?? "");
        }
        if (reader.TokenType != JsonTokenType.EndObject)
            return null;
        // Anything but white space after the object is refused by the reader itself.
        return reader.Read() ? null : record;
    }

    // Clients send the keys in the record's order, so the one after the last is tried first.
    private static int Find(ref Utf8JsonReader reader, ref int expected)
    {
        if (expected < Names.Length && reader.ValueTextEquals(Names[expected]))
            return expected++;
        for (var i = 0; i < Names.Length; i++)
        {
            if (reader.ValueTextEquals(Names[i]))
            {
                expected = i + 1;
                return i;
            }
        }
        return -1;
    }

    // A JSON whole number in range, or (as numbers may be read from texts) a text holding exactly one.
    private static bool TryNumber(ref Utf8JsonReader reader, out int number)
    {
        number = 0;
        if (reader.TokenType == JsonTokenType.Number)
            return reader.TryGetInt32(out number);
        if (reader.TokenType != JsonTokenType.String)
            return false;
        ReadOnlySpan<byte> text = reader.ValueIsEscaped ? Encoding.UTF8.GetBytes(reader.GetString() ?? "") : reader.ValueSpan;
        return Utf8Parser.TryParse(text, out number, out var used) && used == text.Length;
    }

    private static Action<TestObject, object> Setter(System.Reflection.FieldInfo field)
    {
        var record = Expression.Parameter(typeof(TestObject));
        var value = Expression.Parameter(typeof(object));
        var assign = Expression.Assign(Expression.Field(record, field), Expression.Convert(value, field.FieldType));
        return Expression.Lambda<Action<TestObject, object>>(assign, record, value).Compile();
    }
}
