using System.Reflection;
using Xunit.Sdk;

namespace Ludo.Tests.Databases;

/// <summary>Every row of a member of the test's class, run once on each of <see cref="Backends.Names"/>, the backend first.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class BackendMemberDataAttribute(string memberName) : DataAttribute
{
    public override IEnumerable<object?[]> GetData(MethodInfo testMethod) =>
        from row in new MemberDataAttribute(memberName).GetData(testMethod)
        from backend in Backends.Names
        select (object?[])[backend, .. row];
}
