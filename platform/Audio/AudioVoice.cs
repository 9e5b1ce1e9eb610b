namespace Ludo.Platform.Audio;

/// <summary>A clip that is playing or was played; a looping voice plays until stopped.</summary>
public sealed class AudioVoice(AudioClip clip, float pitch, bool loop)
{
    public AudioClip Clip { get; } = clip;

    public float Pitch { get; set; } = pitch;

    public bool Loop { get; } = loop;

    public bool Stopped { get; internal set; }

    /// <summary>Whatever the audio device keeps for this voice.</summary>
    internal object? DeviceState { get; set; }
}
