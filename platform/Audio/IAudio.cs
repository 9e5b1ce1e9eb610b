namespace Ludo.Platform.Audio;

/// <summary>Plays clips once or in a loop, with pitch; muting silences everything at once.</summary>
public interface IAudio
{
    bool Muted { get; set; }

    AudioVoice PlayOneShot(AudioClip clip, float pitch = 1f);

    AudioVoice PlayLoop(AudioClip clip, float pitch = 1f);

    void Stop(AudioVoice voice);

    /// <summary>Per-frame upkeep (streaming, finished voices).</summary>
    void Update();
}
