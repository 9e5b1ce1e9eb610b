/*
 * Feeds the real client window a maintenance text of over a million characters and checks that the
 * panel shows its start and ends in an ellipsis. FakeSocketIO replaces the client's transport, so
 * no server is needed and the event arrives on a frame the test runs.
 */
using System.Text.Json;
using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Protocol;
using Ludo.Tests.Fakes;
using Ludo.Tests.Window;

namespace Ludo.Tests.Info;

/// <summary>A maintenance notice of a megabyte in the real window, saved for a person to look at.</summary>
[Collection(WindowCollection.Name)]
public sealed class LongTextWindowTests(XvfbDisplay display) : IDisposable
{
    private readonly string dataDirectory = Directory.CreateTempSubdirectory("ludo-long-text-window-").FullName;

    public void Dispose() => Directory.Delete(dataDirectory, recursive: true);

    [WindowFact]
    public void AMegabyteMaintenanceText_IsCutInsideItsPanel()
    {
        display.EnsureAvailable();
        using var host = new RaylibHost(RaylibHostTests.Settings(dataDirectory), new MemoryLogSink());
        var context = host.CreateContext(ClientProgram.AppName);
        var app = ClientApp.Install(context, new SocketIOSettings(), SoundBank.Create());
        var link = new FakeSocketIO();
        app.Socket.socketIO = link;
        // FakeSocketIO drops an event that has no handler, so the client gets two frames on the
        // new link before anything is raised.
        host.RunFrames(2);
        var sentence = "We are moving the tables to a new server; play resumes at 6:00 pm today and your balances are safe. ";
        // The sentence has 100 characters, so 1,048,576 / 100 + 1 gives 10,486 copies, 1,048,600
        // characters; the added copy makes up for the division rounding down.
        var message = string.Concat(Enumerable.Repeat(sentence, (1 << 20) / sentence.Length + 1));
        link.Raise(GameEvents.Maintainence, JsonSerializer.Serialize(new { result = new { message, enabled = 1 } }));
        host.RunFrames(10);

        var text = app.Scene.Updates.appMainteneceText;
        Assert.True(app.Scene.Updates.appMaintenecePanel.ActiveSelf);
        Assert.StartsWith(sentence.TrimEnd(), text.Content, StringComparison.Ordinal);
        // The message itself ends in a full stop and a space, so this ending shows that it was
        // cut.
        Assert.EndsWith(ServerText.Ellipsis, text.Content, StringComparison.Ordinal);
        Directory.CreateDirectory(TestArtifacts.Screenshots);
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "info-maintenance-megabyte.png")));
        host.RunFrames(2);
        host.Loop.Quit();
    }
}
