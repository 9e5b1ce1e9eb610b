using System.Text;

namespace Ludo.Protocol;

/// <summary>
/// JSON text may carry escaped UTF-16 halves that pair with nothing ("\ud800"); System.Text.Json parses them
/// but throws when the string is read. Peers are not trusted to send whole characters, so a lone half reads as
/// U+FFFD, as an undecodable byte does.
/// </summary>
public static class JsonEscapes
{
    private const string Replacement = "\\ufffd";

    /// <summary>The text with every escaped lone surrogate replaced by an escaped U+FFFD; the same instance when there is none.</summary>
    public static string MendLoneSurrogates(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var at = json.IndexOf('\\');
        if (at < 0)
            return json;

        StringBuilder? mended = null;
        var copied = 0;
        var i = at;
        while (i < json.Length)
        {
            if (json[i] != '\\')
            {
                i++;
                continue;
            }
            if (!TryReadUnit(json, i, out var unit))
            {
                // Any other escape is two characters; "\\u..." is an escaped backslash before a plain 'u'.
                i += 2;
                continue;
            }
            if (char.IsHighSurrogate(unit) && TryReadUnit(json, i + 6, out var low) && char.IsLowSurrogate(low))
            {
                i += 12;
                continue;
            }
            if (char.IsSurrogate(unit))
            {
                mended ??= new StringBuilder(json.Length);
                mended.Append(json, copied, i - copied).Append(Replacement);
                copied = i + 6;
            }
            i += 6;
        }
        if (mended is null)
            return json;
        return mended.Append(json, copied, json.Length - copied).ToString();
    }

    // An escape of the form \uXXXX at the index.
    private static bool TryReadUnit(string json, int index, out char unit)
    {
        unit = '\0';
        if (index + 6 > json.Length || json[index] != '\\' || json[index + 1] != 'u')
            return false;
        var value = 0;
        for (var k = index + 2; k < index + 6; k++)
        {
            var digit = HexValue(json[k]);
            if (digit < 0)
                return false;
            value = value * 16 + digit;
        }
        unit = (char)value;
        return true;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
