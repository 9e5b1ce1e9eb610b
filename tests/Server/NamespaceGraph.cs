/*
 * Builds a graph of which namespaces use which by reflection, and searches it for a circle. Of
 * walks the types of an assembly: TypesUsedBy lists what a type's declaration and members name,
 * BodyUses adds what the method bodies name, and Expand breaks arrays and constructed generics
 * into plain types. NamespaceOf then turns each type into a namespace, and those under the root
 * become edges. FindCircle takes the finished graph and needs nothing else from Of.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Ludo.Tests.Server;

/// <summary>Which namespace of an assembly uses which, read from its compiled types: signatures, locals and every
/// member a method body names (lambdas and async bodies are nested types of their owner, so they count for it).</summary>
/// <remarks>Constants are copied into the code that reads them, so a use of a const alone leaves no trace here.</remarks>
public static class NamespaceGraph
{
    /// <summary>
    /// DeclaredOnly leaves inherited members to the base type that declares them; otherwise a
    /// namespace would be charged with uses made in another one.
    /// </summary>
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit value, so two-byte codes have negative keys: 0xFE01 is stored as
    /// -511. The lookup in BodyUses must cast to short in the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>For every namespace under <paramref name="root"/>, the other such namespaces its types use.</summary>
    public static Dictionary<string, SortedSet<string>> Of(Assembly assembly, string root)
    {
        var edges = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            var from = NamespaceOf(type);
            if (from is null || !Under(from, root))
                continue;
            // The entry is made before any use is found, so a namespace that uses no other still
            // appears as a key with an empty set.
            var uses = edges.TryGetValue(from, out var set) ? set : edges[from] = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var used in TypesUsedBy(type).SelectMany(Expand))
            {
                // Leaving out to == from keeps a namespace from forming a circle with itself. The
                // set absorbs repeated uses.
                if (NamespaceOf(used) is { } to && Under(to, root) && to != from)
                    uses.Add(to);
            }
        }
        return edges;
    }

    /// <summary>A circle of namespaces, first one repeated at the end, or null when there is none.</summary>
    public static IReadOnlyList<string>? FindCircle(Dictionary<string, SortedSet<string>> edges)
    {
        // A missing entry reads as 0, which means not visited yet.
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1: on the path, 2: done
        var path = new List<string>();
        IReadOnlyList<string>? Visit(string node)
        {
            state[node] = 1;
            path.Add(node);
            foreach (var next in edges.TryGetValue(node, out var set) ? set : [])
            {
                // Meeting a node that is still on the path closes a circle. With path A, B, C and
                // next B, the part before B is skipped and the answer is B, C, B.
                if (state.GetValueOrDefault(next) == 1)
                    return [.. path.Skip(path.IndexOf(next)), next];
                if (state.GetValueOrDefault(next) == 0 && Visit(next) is { } circle)
                    return circle;
            }
            // Only a node whose successors all ended without a circle gets here. It leaves the
            // path and is marked done, so that later visits skip it.
            path.RemoveAt(path.Count - 1);
            state[node] = 2;
            return null;
        }
        // Starting from each unvisited node covers parts of the graph that are not connected. The
        // sorted order makes the same graph report the same circle on each run.
        foreach (var node in edges.Keys.Order(StringComparer.Ordinal))
        {
            if (state.GetValueOrDefault(node) == 0 && Visit(node) is { } circle)
                return circle;
        }
        return null;
    }

    /// <summary>
    /// The added dot stops a mere common prefix from matching: under root "A.B", "A.B.C" counts and
    /// "A.Bc" does not.
    /// </summary>
    private static bool Under(string ns, string root) => ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal);

    private static string? NamespaceOf(Type type)
    {
        // Climbs from a nested type to its outermost owner. A generic parameter also has a
        // declaring type, so it is stopped here and gives null instead of its owner's namespace.
        while (type.DeclaringType is { } outer && !type.IsGenericParameter)
            type = outer;
        return type.IsGenericParameter ? null : type.Namespace;
    }

    // A constructed type uses its definition and each of its arguments.
    private static IEnumerable<Type> Expand(Type type)
    {
        // Arrays, by-ref types and pointers are peeled one layer per call, so Foo[]& becomes Foo[]
        // and then Foo.
        if (type.HasElementType)
        {
            foreach (var t in Expand(type.GetElementType()!))
                yield return t;
            yield break;
        }
        if (type.IsGenericParameter)
            yield break;
        // Dictionary<string, List<Foo>> gives Dictionary<,>, string, List<> and Foo. For an open
        // definition the arguments are generic parameters, which add nothing, so the recursion
        // ends.
        yield return type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        if (type.IsGenericType)
        {
            foreach (var t in type.GetGenericArguments().SelectMany(Expand))
                yield return t;
        }
    }

    private static IEnumerable<Type> TypesUsedBy(Type type)
    {
        if (type.BaseType is { } baseType)
            yield return baseType;
        // GetInterfaces also returns interfaces inherited from the base type, so those count as
        // uses of this type too.
        foreach (var i in type.GetInterfaces())
            yield return i;
        // Reads attributes as data, without creating them. Only those on the type itself are
        // looked at, not those on its members.
        foreach (var a in type.GetCustomAttributesData())
            yield return a.AttributeType;
        foreach (var f in type.GetFields(Everything))
            yield return f.FieldType;
        foreach (var p in type.GetProperties(Everything))
            yield return p.PropertyType;
        foreach (var e in type.GetEvents(Everything))
        {
            if (e.EventHandlerType is { } handler)
                yield return handler;
        }
        // Constructors are joined in as MethodBase because GetMethods leaves them out; they have
        // parameters and a body but no return type.
        foreach (var method in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
        {
            if (method is MethodInfo info)
                yield return info.ReturnType;
            foreach (var p in method.GetParameters())
                yield return p.ParameterType;
            foreach (var t in BodyUses(method))
                yield return t;
        }
    }

    private static IEnumerable<Type> BodyUses(MethodBase method)
    {
        // Abstract and extern methods have no IL body, so their signature is all they contribute.
        var body = method.GetMethodBody();
        if (body is null)
            yield break;
        foreach (var local in body.LocalVariables)
            yield return local.LocalType;
        var il = body.GetILAsByteArray() ?? [];
        // Tokens inside generic code may refer to type parameters, and ResolveMember needs the
        // surrounding type and method arguments to resolve those.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        // The loop has no step of its own: each case must advance by exactly its operand's size,
        // or operand bytes would be read as the next instruction.
        for (var at = 0; at < il.Length;)
        {
            // 0xFE announces a two-byte code: the bytes FE 01 are looked up as 0xFE01, while any
            // other first byte is the whole code.
            var code = il[at] == 0xFE ? OpCodesByValue[(short)(0xFE00 | il[at + 1])] : OpCodesByValue[il[at]];
            at += code.Size;
            switch (code.OperandType)
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    // The operand is a four-byte metadata token that may name a type, field,
                    // method or constructor. A type is reported itself, any other member through
                    // its declaring type.
                    var member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                    if (member is Type used)
                        yield return used;
                    else if (member?.DeclaringType is { } owner)
                        yield return owner;
                    if (member is FieldInfo field)
                        yield return field.FieldType;
                    if (member is MethodInfo called)
                    {
                        yield return called.ReturnType;
                        foreach (var t in called.GetGenericArguments())
                            yield return t;
                    }
                    // Covers constructors as well as methods, which is why it is separate from the
                    // MethodInfo case above.
                    if (member is MethodBase any)
                    {
                        foreach (var p in any.GetParameters())
                            yield return p.ParameterType;
                    }
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then one four-byte target per case: with 3 cases
                    // the step is 4 + 4 * 3 = 16.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    at += 8;
                    break;
                // The operand kinds left over, such as long branches, strings, 32-bit integers and
                // short floats, all take four bytes.
                default:
                    at += 4;
                    break;
            }
        }
    }
}
