using Ludo.Client;
using System.Diagnostics;
using System.Numerics;
using Ludo.Bench.Frame;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Hosting;
using Ludo.Platform.Images;
using Ludo.Platform.Input;
using Ludo.Platform.Scene;
using Ludo.Platform.Timing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Bench.Crop;

/// <summary>
/// Frame cost of the crop screen while the player stretches the selection at its corner with auto zoom on, headless
/// (the drag step, the update and the draw list): milliseconds and bytes allocated a frame, and what the zoom and
/// recentring when the drag ends cost once.
/// </summary>
internal static class CropBench
{
    public static int Run(string[] args)
    {
        var frames = FrameBench.Option(args, "--frames", 3000);
        var warmup = FrameBench.Option(args, "--warmup", 300);
        var data = Directory.CreateTempSubdirectory("ludo-bench-crop-").FullName;
        try
        {
            var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Storage:DataDir"] = data }).Build();
            var context = new GameContext(config, new FrameClock(), TimeProvider.System, NullLoggerProvider.Instance);
            var app = ClientApp.Install(context, new SocketIOSettings());
            app.Socket.socketIO = new ScriptedLink();
            var loop = new GameLoop(context);
            var list = new DrawList(new NullRenderer());
            var input = new InputSnapshot();
            var picture = Path.Combine(data, "photo.png");
            File.WriteAllBytes(picture, PngCodec.Encode(Picture.Solid(1024, 768, new Rgba(63, 167, 245))));
            var m = app.Profile;
            m.profileAvatarSelect();
            m.LoadPictureFile(picture);
            app.Scene.Profile.cropMinAspectField.Text = "0";
            app.Scene.Profile.cropMaxAspectField.Text = "0";
            m.MoveCrop(0, 0, 0.5f);
            m.StretchCrop(DragPhase.Began, new Vector2(13, 0));

            var (times, allocated) = FrameBench.Measure(frames, warmup, _ => { }, i =>
            {
                // Out and back, so the corner keeps moving without reaching the picture's edge.
                m.StretchCrop(DragPhase.Moved, i % 120 < 60 ? new Vector2(2, 1) : new Vector2(-2, -1));
                list.Clear();
                loop.RunFrame(1.0 / 60, input, list);
            });
            Console.WriteLine($"crop corner drag, headless (stretch + update + draw list): {FrameBench.Spread(times)}, {allocated} bytes allocated a frame");

            var endBefore = GC.GetAllocatedBytesForCurrentThread();
            var endAt = Stopwatch.GetTimestamp();
            m.StretchCrop(DragPhase.Ended, Vector2.Zero);
            Console.WriteLine($"drag end (auto zoom and recentring): {Stopwatch.GetElapsedTime(endAt).TotalMilliseconds:F3} ms, {GC.GetAllocatedBytesForCurrentThread() - endBefore} bytes");
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
