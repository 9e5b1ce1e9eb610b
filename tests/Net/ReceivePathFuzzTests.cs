/*
 * Sends 200,000 generated frames through NativeSocketIO and, separately, through Decoder and
 * Parser. An exception out of HandleMessage or Update fails the test, as does anything but
 * FormatException from the codecs. The random seed is fixed, so a failure comes back at the same
 * iteration.
 */
using StringBuilder = System.Text.StringBuilder;
using Ludo.Client.Net;
using Ludo.Platform.Logging;
using Ludo.Platform.Timing;
using Microsoft.Extensions.Time.Testing;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Tests.Net;

/// <summary>Random, truncated and mutated frames through the receiving path: it drops what it cannot read and never throws.</summary>
public class ReceivePathFuzzTests
{
    private const int Iterations = 200_000;

    private static readonly string[] Samples =
    [
        "0{\"sid\":\"abc\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":5000}",
        "1", "2", "3", "2probe", "40", "41", "40/chat,", "42[\"a\",{}]", "421[\"a\"]", "431[\"x\"]", "432[\"x\",{\"ok\":1}]",
        "44\"err\"", "42/chat,[\"a\"]", "451-[\"f\",{\"_placeholder\":true,\"num\":0}]", "461-3[{}]",
        "42[\"YOU\",{\"seat\":2,\"name\":\"Asha\",\"cash\":\"₹10\"}]", "42[\"CLICK\"]", "42[\"two\",1,{\"b\":[1,2]}]",
    ];

    /// <summary>
    /// Mostly characters the packet format gives a meaning to, so random text often gets past the
    /// first check; the rest are a multi-byte sign, a NUL and U+FFFF.
    /// </summary>
    private const string Alphabet = "0123456789[]{}\",/-:. aAzZ\\₹\u0000\uffff";

    [Fact]
    public void RandomAndBrokenFrames_NeverThrowOutOfTheReceivePath()
    {
        var random = new Random(20240611);
        var io = new NativeSocketIO(new FakeTimeProvider(), new Logger("socket", NullLoggerProvider.Instance, LogLevel.Debug));
        io.Init(new SocketIOSettings { url = "127.0.0.1", port = 1 });
        var dispatched = 0;
        // These names occur in the samples, so frames that survive intact reach a handler. The
        // final check that something was dispatched shows the run did not merely drop everything.
        foreach (var name in new[] { "a", "YOU", "CLICK", "two", "open", "close" })
            io.On(name, _ => dispatched++);
        // Gives the sample answers "431" and "432" pending ids to hit.
        for (var i = 0; i < 8; i++)
            io.Emit("Ask", _ => dispatched++);

        var decoder = new Decoder();
        var parser = new Parser();
        for (var i = 0; i < Iterations; i++)
        {
            var frame = Frame(random);

            io.HandleMessage(frame);

            // The codecs on their own refuse only with FormatException.
            try
            {
                var packet = decoder.Decode(frame);
                if (packet.socketPacketType == SocketPacketType.EVENT && packet.json.Length > 0)
                    parser.Parse(packet.json);
                parser.ParseData(packet.json);
            }
            catch (FormatException)
            {
            }

            // Running a frame every 64 messages mixes dispatch with receiving, and asking again
            // below four pending acks keeps that path in use.
            if (i % 64 == 0)
            {
                io.Update();
                if (io.PendingAcks < 4)
                    io.Emit("Ask", _ => dispatched++);
            }
        }
        // Delivers the 63 frames received since the last Update in the loop.
        io.Update();
        Assert.True(dispatched > 0);
        Assert.Equal(0, io.QueuedEvents);
    }

    private static string Frame(Random random)
    {
        switch (random.Next(4))
        {
            case 0:
            {
                var length = random.Next(0, 24);
                var text = new StringBuilder(length);
                for (var i = 0; i < length; i++)
                    text.Append(Alphabet[random.Next(Alphabet.Length)]);
                return text.ToString();
            }
            case 1:
            {
                var sample = Samples[random.Next(Samples.Length)];
                // The upper bound is exclusive, so the cut ranges from empty text to the whole
                // sample.
                return sample[..random.Next(sample.Length + 1)];
            }
            case 2:
            {
                var chars = Samples[random.Next(Samples.Length)].ToCharArray();
                var edits = random.Next(1, 4);
                for (var i = 0; i < edits && chars.Length > 0; i++)
                    chars[random.Next(chars.Length)] = Alphabet[random.Next(Alphabet.Length)];
                return new string(chars);
            }
            default:
            {
                var sample = Samples[random.Next(Samples.Length)];
                var cut = random.Next(sample.Length + 1);
                // Joins the start of one sample to another that may lack its first character,
                // which puts a second packet in the middle of the first.
                return sample[..cut] + Samples[random.Next(Samples.Length)][random.Next(2)..];
            }
        }
    }
}
