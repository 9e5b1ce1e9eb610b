/*
 * Generates clips with SoundSynth and measures their samples, so a change to the synthesis is
 * judged by length, loudness and repeatability rather than by ear. The class keeps no fields, and
 * each test builds the clips it reads.
 */
using Ludo.Client.Shell;

namespace Ludo.Tests.Shell;

public sealed class SoundSynthTests
{
    [Theory]
    [InlineData(SoundSynth.Button, 0.02, 0.1)]
    [InlineData(SoundSynth.Bubble, 0.05, 0.25)]
    [InlineData(SoundSynth.Win, 0.4, 1.2)]
    [InlineData(SoundSynth.Dice, 0.3, 0.8)]
    [InlineData(SoundSynth.Cut, 0.15, 0.6)]
    [InlineData(SoundSynth.Spin, 0.05, 0.3)]
    [InlineData(SoundSynth.Coin, 0.2, 0.8)]
    public void Create_GivesAShortCleanAudibleClip(string name, double minSeconds, double maxSeconds)
    {
        var clip = SoundSynth.Create(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(SoundSynth.DefaultSampleRate, clip.SampleRate);
        Assert.InRange(clip.Seconds, minSeconds, maxSeconds);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        var peak = clip.Samples.Max(Math.Abs);
        Assert.InRange(peak, 0.5f, 1f);
        // The peak alone could come from one spike. A single 0.5 sample among 10,000 with the rest
        // zero passes the peak check, but its rms is 0.5 / 100 = 0.005 and fails here.
        var rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms:F4})");
        // No click at either end.
        Assert.True(Math.Abs(clip.Samples[0]) < 0.01f && Math.Abs(clip.Samples[^1]) < 0.01f);
    }

    [Fact]
    public void Create_IsTheSameEveryTime()
    {
        foreach (var name in SoundSynth.Names)
            Assert.Equal(SoundSynth.Create(name).Samples, SoundSynth.Create(name).Samples);
    }

    [Fact]
    public void CreateAll_HasEveryNameAtTheRequestedRate()
    {
        var clips = SoundSynth.CreateAll(22050);
        Assert.Equal(SoundSynth.Names.Order(), clips.Keys.Order());
        Assert.All(clips.Values, c => Assert.Equal(22050, c.SampleRate));
        // Lengths are compared with a tolerance because a clip holds whole samples; one sample at
        // 22,050 Hz lasts about 0.045 ms, well inside the 1 ms allowed.
        Assert.Equal(SoundSynth.Create(SoundSynth.Win).Seconds, clips[SoundSynth.Win].Seconds, tolerance: 0.001);
    }

    [Fact]
    public void Create_UnknownName_Throws() => Assert.Throws<ArgumentException>(() => SoundSynth.Create("trumpet"));
}
