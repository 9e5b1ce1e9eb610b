using System.Reflection;
using Xunit.Sdk;

namespace Ludo.Tests.Databases;

/// <summary>An inline row run once on each of <see cref="Backends.Names"/>, the backend first: <c>[BackendData(1, "x")]</c> is (sqlite, 1, "x") and (postgres, 1, "x").</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class BackendDataAttribute(params object?[] data) : DataAttribute
{
    public override IEnumerable<object?[]> GetData(MethodInfo testMethod) =>
        Backends.Names.Select(backend => (object?[])[backend, .. data]);
}
