using System.Reflection;
using Ludo.Protocol;

namespace Ludo.Server.Events;

/// <summary>Which keys of the request record a handler reads; the others are checked but never built.</summary>
public sealed class RequestKeys
{
    internal static readonly FieldInfo[] Fields = typeof(TestObject).GetFields(BindingFlags.Public | BindingFlags.Instance);

    private RequestKeys(bool[] wanted)
    {
        Wanted = wanted;
    }

    /// <summary>Every key, as the record's fields fall in <see cref="Fields"/>.</summary>
    public static RequestKeys All { get; } = new([.. Fields.Select(_ => true)]);

    /// <summary>None: the handler only needs to know the argument is a request record. It is handed one shared empty
    /// record, which it must leave as it is.</summary>
    public static RequestKeys None { get; } = new(new bool[Fields.Length]);

    internal bool[] Wanted { get; }

    /// <summary>Just <paramref name="names"/> (the record's field names, as nameof gives them).</summary>
    public static RequestKeys Of(params string[] names)
    {
        var wanted = new bool[Fields.Length];
        foreach (var name in names)
        {
            var at = Array.FindIndex(Fields, f => f.Name == name);
            if (at < 0)
                throw new ArgumentException($"the request record has no key {name}", nameof(names));
            wanted[at] = true;
        }
        return new RequestKeys(wanted);
    }
}
