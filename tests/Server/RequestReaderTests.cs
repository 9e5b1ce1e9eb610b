/*
 * Feeds the same JSON texts to RequestReader.TryRead and to TestObject.TryParse and demands the
 * same verdict, null or a record, and the same field values. The shared Arguments rows carry no
 * expected outcome: the record's parser supplies it, so a change there moves what the reader must
 * do. Three theories run the rows with all keys, two keys and no key selected, while
 * WorkedExamples pins a few results without the parser as judge.
 */
using System.Reflection;
using Ludo.Protocol;
using Ludo.Server.Events;

namespace Ludo.Tests.Server;

/// <summary>The one-pass reader must take and refuse what the record's own parser does, and read the same values.</summary>
public sealed class RequestReaderTests
{
    /// <summary>
    /// Found by reflection, so a public field added to the record is compared without touching the
    /// tests.
    /// </summary>
    private static readonly FieldInfo[] Fields = typeof(TestObject).GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// Valid and broken texts stand side by side, and a row added here runs through all three
    /// theories. The last two differ in depth: 70 nested arrays go beyond 64, the default limit of
    /// System.Text.Json, while 40 stay below it and are followed by a known key, which must still
    /// be read after the skipped value.
    /// </summary>
    public static TheoryData<string> Arguments => new()
    {
        new TestObject().ToJson(),
        new TestObject { test = -7, room = "12345", tournamentID = "free-1v1", avatarStr = "iVBOR+/=", name = "Asha \"Devi\"" }.ToJson(),
        "{}",
        "{\"room\":\"54321\"}",
        "{\"room\":null,\"join\":\"yes\"}",
        "{\"room\":\"1\",\"room\":\"2\"}",
        "{\"r\\u006fom\":\"escaped key\"}",
        "{\"room\":\"\\ud800 lone half\"}",
        "{\"room\":\"\\u00e9\\n\\t\"}",
        "{\"Room\":\"wrong case is unknown\"}",
        "{\"extra\":{\"deep\":[1,2,{\"x\":null}]},\"join\":\"yes\"}",
        "{\"test\":12}",
        "{\"test\":\"12\"}",
        "{\"test\":\"\\u0031\\u0032\"}",
        "{\"test\":\"+5\"}",
        "{\"test\":\"-0\"}",
        "{\"test\":\" 5\"}",
        "{\"test\":\"5.0\"}",
        "{\"test\":5.5}",
        "{\"test\":1e2}",
        "{\"test\":2147483648}",
        "{\"test\":null}",
        "{\"test\":true}",
        "{\"room\":12345}",
        "{\"room\":true}",
        "{\"room\":[]}",
        "{\"room\":{}}",
        "{\"room\":\"1\",}",
        "{\"room\":\"1\"} x",
        "{\"room\":\"1\"}  ",
        "{\"room\":\"1\"",
        "[]",
        "null",
        "\"text\"",
        "12",
        "  ",
        "{/* note */\"room\":\"1\"}",
        "{\"a\":" + new string('[', 70) + new string(']', 70) + "}",
        "{\"a\":" + new string('[', 40) + new string(']', 40) + ",\"room\":\"deep enough\"}",
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void EveryKeyRead_AgreesWithTheRecordsOwnParser(string json)
    {
        var expected = TestObject.TryParse(json);
        var got = RequestReader.TryRead(json, RequestKeys.All);
        Assert.Equal(expected is null, got is null);
        if (expected is null || got is null)
            return;
        Assert.All(Fields, f => Assert.Equal(f.GetValue(expected), f.GetValue(got)));
    }

    [Theory]
    [MemberData(nameof(Arguments))]
    public void SomeKeysRead_CheckTheWholeRecord_ButBuildOnlyThose(string json)
    {
        var expected = TestObject.TryParse(json);
        var got = RequestReader.TryRead(json, RequestKeys.Of(nameof(TestObject.room), nameof(TestObject.test)));
        Assert.Equal(expected is null, got is null);
        if (expected is null || got is null)
            return;
        Assert.Equal((expected.room, expected.test), (got.room, got.test));
        var fresh = new TestObject();
        // A key outside the selection keeps its default even when the text holds it: for a row
        // with "join":"yes" the parser fills join, but here join must equal that of a new record.
        Assert.All(Fields.Where(f => f.Name is not ("room" or "test")), f => Assert.Equal(f.GetValue(fresh), f.GetValue(got)));
    }

    [Theory]
    [MemberData(nameof(Arguments))]
    public void NoKeyRead_StillChecksTheWholeRecord_AndBuildsNothing(string json)
    {
        var expected = TestObject.TryParse(json);
        var got = RequestReader.TryRead(json, RequestKeys.None);
        Assert.Equal(expected is null, got is null);
        if (got is not null)
            Assert.All(Fields, f => Assert.Equal(f.GetValue(new TestObject()), f.GetValue(got)));
    }

    /// <summary>
    /// Of two equal keys the last one wins, an escaped key matches its plain name, and a lone
    /// surrogate becomes U+FFFD.
    /// </summary>
    [Theory]
    [InlineData("{\"room\":\"54321\",\"join\":\"yes\"}", "54321", 0)]
    [InlineData("{\"test\":\"12\",\"room\":null}", "", 12)]
    [InlineData("{\"room\":\"1\",\"room\":\"2\"}", "2", 0)]
    [InlineData("{\"r\\u006fom\":\"x\"}", "x", 0)]
    [InlineData("{\"room\":\"\\ud800\"}", "\ufffd", 0)]
    public void WorkedExamples(string json, string room, int test)
    {
        var got = RequestReader.TryRead(json, RequestKeys.Of(nameof(TestObject.room), nameof(TestObject.test)));
        Assert.NotNull(got);
        Assert.Equal((room, test), (got.room, got.test));
    }

    /// <summary>
    /// The misspelt name throws in Of itself, before any text is read, so a typo cannot pass as a
    /// key that is never filled.
    /// </summary>
    [Fact]
    public void UnknownKeyName_IsRefusedWhenTheHandlerIsRegistered() =>
        Assert.Throws<ArgumentException>(() => RequestKeys.Of("rooom"));
}
