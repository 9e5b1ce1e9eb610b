namespace Ludo.Platform.Audio;

/// <summary>A sound in memory: mono 32-bit float samples at a sample rate.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public double Seconds => SampleRate > 0 ? (double)Samples.Length / SampleRate : 0;
}
