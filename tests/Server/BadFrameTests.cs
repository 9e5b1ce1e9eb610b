/*
 * Sends one unusable frame per case and checks that the server drops it without an answer, logs it
 * and keeps both the sending link and new links working. The server comes from a shared fixture,
 * so every case opens its own client and looks for its own link id in the log.
 */
using System.Net.WebSockets;
using System.Text;

namespace Ludo.Tests.Server;

public sealed class BadFrameTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Names and not the frames themselves, because the oversized frame can only be built once the
    /// server's size bound is known.
    /// </summary>
    public static TheoryData<string> Cases =>
    [
        "empty",
        "not a packet",
        "unknown engine packet",
        "message without type",
        "broken JSON",
        "empty array",
        "name not a text",
        "unterminated array",
        "text instead of record",
        "record with wrong field type",
        "other namespace",
        "unknown event",
        "over the size bound",
        "binary",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task BadFrame_IsIgnoredAndServerKeepsAnswering(string kind)
    {
        await using var client = await EioClient.ConnectOpenAsync(fixture.Port);

        // The bytes spell a valid heartbeat, so the binary message type is the only thing wrong
        // with it.
        if (kind == "binary")
            await client.SendAsync(Encoding.UTF8.GetBytes("42[\"ContinueSockets\",{}]"), WebSocketMessageType.Binary);
        else
            await client.SendAsync(Frame(kind, fixture.Server.Settings.MaxFrameBytes));

        // The pong must be the very next frame: the bad one got no answer and the link survived it.
        await client.AssertAnswersPingAsync();
        // The link id keeps a log line left by another case from passing this check.
        Assert.True(fixture.Log.Contains($"link {client.Sid}: ignored"), "the bad frame left no log line");
        await using var other = await EioClient.ConnectOpenAsync(fixture.Port);
        await other.AssertAnswersPingAsync();
    }

    /// <summary>
    /// An unlisted name throws, so a case added without its frame fails instead of sending
    /// something arbitrary. "binary" has no entry, as the test sends it separately.
    /// </summary>
    private static string Frame(string kind, int maxFrameBytes) => kind switch
    {
        "empty" => "",
        "not a packet" => "hello",
        "unknown engine packet" => "9",
        "message without type" => "4",
        "broken JSON" => "42[\"ContinueSockets\",{\"test\":",
        "empty array" => "42[]",
        "name not a text" => "42[1]",
        "unterminated array" => "42[\"x\"",
        "text instead of record" => "42[\"ContinueSockets\",\"text\"]",
        "record with wrong field type" => "42[\"ContinueSockets\",{\"test\":\"abc\"}]",
        "other namespace" => "42/admin,[\"ContinueSockets\",{}]",
        "unknown event" => "42[\"NoSuchEvent\",{}]",
        // A valid heartbeat, only too long: it must be dropped, not answered.
        "over the size bound" => "42[\"ContinueSockets\",{\"avatarStr\":\"" + new string('A', maxFrameBytes) + "\"}]",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
