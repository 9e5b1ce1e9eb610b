/*
 * Stands in for a sound device by handing back ordinary voices and logging them in a list.
 */
namespace Ludo.Platform.Audio;

/// <summary>Audio without a device: plays nothing and remembers what it was asked to play.</summary>
public sealed class SilentAudio : IAudio
{
    private readonly List<AudioVoice> played = [];

    public bool Muted { get; set; }

    public IReadOnlyList<AudioVoice> Played => played;

    public AudioVoice PlayOneShot(AudioClip clip, float pitch = 1f) => Remember(new AudioVoice(clip, pitch, false));

    public AudioVoice PlayLoop(AudioClip clip, float pitch = 1f) => Remember(new AudioVoice(clip, pitch, true));

    /// <summary>
    /// The voice stays in Played, now marked as stopped.
    /// </summary>
    public void Stop(AudioVoice voice) => voice.Stopped = true;

    public void Update()
    {
    }

    public void Clear() => played.Clear();

    private AudioVoice Remember(AudioVoice voice)
    {
        // While muted, the caller still gets a usable voice, but it is not logged.
        if (!Muted)
            played.Add(voice);
        return voice;
    }
}
