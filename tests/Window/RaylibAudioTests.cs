using Ludo.Platform.Audio;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;

namespace Ludo.Tests.Window;

// raylib's audio device is process-wide state, so these run with the window tests, one at a time.
[Collection(WindowCollection.Name)]
public sealed class RaylibAudioTests
{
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
        audio.PlayOneShot(new AudioClip("empty", [], 44100));
        audio.Update();
    }
}
