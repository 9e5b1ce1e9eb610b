/*
 * Checks the raylib sound layer at three levels: with no device, with whatever device the machine
 * has, and with an ALSA null card set up for one test. The first two share Exercise, which drives
 * voices, loops, muting and stopping without asking what was heard. The null card test looks
 * deeper, at voices reaching the device and loops restarting, and pumps Update through WaitUntil.
 * The libc imports change process-wide state, the error stream and the environment, so each test
 * that uses them undoes the change in a finally block.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Ludo.Client.Shell;
using Ludo.Platform.Audio;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;

namespace Ludo.Tests.Window;

// raylib's audio device is process-wide state, so these run with the window tests, one at a time.
[Collection(WindowCollection.Name)]
public sealed class RaylibAudioTests
{
    internal const string AlsaConfig = "/usr/share/alsa/alsa.conf";

    [Fact]
    public void WithoutADevice_EverythingPlaysSilently()
    {
        using var audio = new RaylibAudio(Logger.Null, openDevice: false);
        Assert.False(audio.DeviceReady);
        Exercise(audio);
    }

    [Fact]
    public void WithWhateverDeviceThereIs_PlayingNeverFails()
    {
        // CI has no sound card, a desk has one: either way the calls succeed.
        using var audio = new RaylibAudio(new Logger("audio", new MemoryLogSink()));
        Exercise(audio);
    }

    [Fact]
    public void OpeningTheDevice_LeavesNoAlsaLinesOnTheConsole()
    {
        // The library writes straight to the process's error stream, so the test catches that stream itself.
        var file = Path.Combine(Path.GetTempPath(), $"ludo-stderr-{Environment.ProcessId}.txt");
        // The flags are Linux's write-only, create and truncate, and 0x180 is octal 600, so only
        // the owner can read or write the file.
        var target = open(file, 0x1 | 0x40 | 0x200, 0x180);
        Assert.True(target >= 0, "could not open the capture file");
        // Descriptor 2 is the error stream. A copy is kept first because dup2 closes what 2
        // pointed at, and the finally block needs that copy to put it back.
        var saved = dup(2);
        dup2(target, 2);
        try
        {
            // Disposed at the end of the try block, while the stream is still redirected, so lines
            // written on closing are caught too.
            using var audio = new RaylibAudio(Logger.Null);
        }
        finally
        {
            dup2(saved, 2);
            close(saved);
            close(target);
        }
        var written = File.ReadAllText(file);
        File.Delete(file);
        Assert.DoesNotContain("ALSA lib", written);
    }

    [NullSoundCardFact]
    public void WithANullSoundCard_VoicesReachTheDeviceAndLoopsRestart()
    {
        // ALSA's null device consumes samples in real time and plays nothing: a device without noise.
        var config = Path.Combine(Path.GetTempPath(), $"ludo-alsa-null-{Environment.ProcessId}.conf");
        File.WriteAllText(config, $"<{AlsaConfig}>\npcm.!default {{ type null }}\n");
        // Calls libc directly because on Unix .NET keeps its own copy of the environment, and
        // native code would not see a change made there. It must happen before RaylibAudio opens
        // the device.
        setenv("ALSA_CONFIG_PATH", config, 1);
        try
        {
            using var audio = new RaylibAudio(Logger.Null);
            Assert.True(audio.DeviceReady, "the null sound card did not open");
            var click = SoundSynth.Create(SoundSynth.Button);
            var spin = SoundSynth.Create(SoundSynth.Spin);

            // The null card swallows samples far faster than real time, so only what does not race it is checked.
            for (var i = 0; i < 12; i++)
                Assert.True(RaylibAudio.ReachedDevice(audio.PlayOneShot(click, 1f + i * 0.05f)));
            // Twelve plays of one clip must share at most VoicesPerClip sounds, so a burst of
            // clicks stays bounded.
            Assert.InRange(audio.SoundCount(click), 1, RaylibAudio.VoicesPerClip);

            var loop = audio.PlayLoop(spin, 2f);
            Assert.True(RaylibAudio.ReachedDevice(loop));
            // Restarts happen while WaitUntil calls Update; three of them show that the loop keeps
            // going, not just that it began again once.
            Assert.True(WaitUntil(() => audio.LoopRestarts >= 3, audio), "the loop was not started again when its sound ended");
            Assert.Equal(1, audio.ActiveLoops);
            audio.Stop(loop);
            audio.Update();
            Assert.Equal(0, audio.ActiveLoops);
            Assert.False(audio.IsSounding(loop));

            audio.Muted = true;
            Assert.False(RaylibAudio.ReachedDevice(audio.PlayOneShot(click)));
            audio.Muted = false;
            Assert.True(RaylibAudio.ReachedDevice(audio.PlayOneShot(click)));
        }
        finally
        {
            unsetenv("ALSA_CONFIG_PATH");
            File.Delete(config);
        }
    }

    /// <summary>
    /// Tests the condition before the clock, so a condition that already holds returns true without
    /// an Update. After 20 seconds it gives up with false, leaving the message to the caller's
    /// assertion.
    /// </summary>
    private static bool WaitUntil(Func<bool> condition, RaylibAudio audio)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20))
                return false;
            audio.Update();
            Thread.Sleep(5);
        }
        return true;
    }

    private static void Exercise(RaylibAudio audio)
    {
        var clips = SoundSynth.CreateAll();
        for (var i = 0; i < 10; i++)
        {
            var voice = audio.PlayOneShot(clips[SoundSynth.Button], 1f + i * 0.1f);
            Assert.False(voice.Loop);
        }
        var spin = audio.PlayLoop(clips[SoundSynth.Spin], 1.5f);
        Assert.True(spin.Loop);
        for (var i = 0; i < 5; i++)
        {
            // Lowers the pitch of a running loop step by step: 1, 0.5, 0.33, 0.25, 0.2.
            spin.Pitch = 1f / (i + 1);
            audio.Update();
        }
        audio.Muted = true;
        var muted = audio.PlayOneShot(clips[SoundSynth.Win]);
        audio.Update();
        audio.Muted = false;
        audio.Stop(spin);
        audio.Stop(muted);
        Assert.True(spin.Stopped);
        // A clip with no samples must be accepted like the others.
        audio.PlayOneShot(new AudioClip("empty", [], 44100));
        audio.Update();
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int open(string path, int flags, int mode);

    [DllImport("libc")]
    private static extern int dup(int fd);

    [DllImport("libc")]
    private static extern int dup2(int fd, int to);

    [DllImport("libc")]
    private static extern int close(int fd);
}
