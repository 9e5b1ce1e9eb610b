using Ludo.Platform.Audio;
using Ludo.Platform.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Ludo.Platform.Raylib;

/// <summary>
/// Plays clips through raylib's audio device. Each clip becomes a sound once, with a few aliases so
/// the same click can overlap itself; loops restart their sound when it ends. Without an audio device
/// (servers, CI) it runs silently, as <see cref="SilentAudio"/> does, and never fails.
/// </summary>
public sealed unsafe class RaylibAudio : IAudio, IDisposable
{
    /// <summary>Voices one clip may have sounding at once; the oldest one-shot gives way beyond that.</summary>
    public const int VoicesPerClip = 4;

    private readonly Logger log;
    private readonly SilentAudio silent = new();
    private readonly Dictionary<AudioClip, ClipSounds> clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<Slot> loops = [];
    private bool muted;
    private long starts;
    private bool disposed;

    public RaylibAudio(Logger log, bool openDevice = true)
    {
        this.log = log;
        if (!openDevice)
            return;
        try
        {
            AlsaQuiet.Install();
            Rl.InitAudioDevice();
            DeviceReady = Rl.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warn("the audio library could not be loaded; sound is off", e);
        }
        if (!DeviceReady)
            log.Info("no audio device; sound is off");
    }

    /// <summary>Whether sound really reaches a device; false means everything plays silently.</summary>
    public bool DeviceReady { get; private set; }

    public bool Muted
    {
        get => muted;
        set
        {
            if (muted == value)
                return;
            muted = value;
            silent.Muted = value;
            if (!DeviceReady)
                return;
            foreach (var sounds in clips.Values)
            {
                foreach (var slot in sounds.Slots)
                {
                    if (slot.Owner is { Loop: true })
                        Rl.SetSoundVolume(slot.Sound, value ? 0f : 1f);
                    else if (value)
                        Rl.StopSound(slot.Sound);
                }
            }
        }
    }

    public AudioVoice PlayOneShot(AudioClip clip, float pitch = 1f)
    {
        if (!DeviceReady || muted)
            return silent.PlayOneShot(clip, pitch);
        var voice = new AudioVoice(clip, pitch, loop: false);
        var slot = TakeSlot(clip, forLoop: false);
        if (slot is null)
            return voice;
        Start(slot, voice);
        return voice;
    }

    public AudioVoice PlayLoop(AudioClip clip, float pitch = 1f)
    {
        if (!DeviceReady)
            return silent.PlayLoop(clip, pitch);
        var voice = new AudioVoice(clip, pitch, loop: true);
        var slot = TakeSlot(clip, forLoop: true);
        if (slot is null)
            return voice;
        Start(slot, voice);
        loops.Add(slot);
        return voice;
    }

    public void Stop(AudioVoice voice)
    {
        voice.Stopped = true;
        if (voice.DeviceState is not Slot slot || !ReferenceEquals(slot.Owner, voice))
            return;
        Rl.StopSound(slot.Sound);
        slot.Owner = null;
        loops.Remove(slot);
        voice.DeviceState = null;
    }

    public void Update()
    {
        if (!DeviceReady)
            return;
        for (var i = loops.Count - 1; i >= 0; i--)
        {
            var slot = loops[i];
            var voice = slot.Owner;
            if (voice is null || voice.Stopped)
            {
                loops.RemoveAt(i);
                continue;
            }
            Rl.SetSoundPitch(slot.Sound, SafePitch(voice.Pitch));
            // raylib sounds do not loop by themselves; a frame's gap at the seam is inaudible for our clips.
            if (!Rl.IsSoundPlaying(slot.Sound))
            {
                Rl.PlaySound(slot.Sound);
                LoopRestarts++;
            }
        }
    }

    /// <summary>Whether the device is sounding this voice right now.</summary>
    internal bool IsSounding(AudioVoice voice) =>
        DeviceReady && voice.DeviceState is Slot slot && ReferenceEquals(slot.Owner, voice) && Rl.IsSoundPlaying(slot.Sound);

    /// <summary>Times a loop's sound reached its end and was started again.</summary>
    internal long LoopRestarts { get; private set; }

    internal int ActiveLoops => loops.Count;

    /// <summary>Whether the voice was handed to the device at all (a muted or silent one never is).</summary>
    internal static bool ReachedDevice(AudioVoice voice) => voice.DeviceState is Slot;

    /// <summary>Sounds (the clip's own and its aliases) made for a clip so far.</summary>
    internal int SoundCount(AudioClip clip) => clips.TryGetValue(clip, out var sounds) ? sounds.Slots.Count : 0;

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (!DeviceReady)
            return;
        foreach (var sounds in clips.Values)
        {
            for (var i = sounds.Slots.Count - 1; i >= 0; i--)
            {
                Rl.StopSound(sounds.Slots[i].Sound);
                if (i == 0)
                    Rl.UnloadSound(sounds.Slots[i].Sound);
                else
                    Rl.UnloadSoundAlias(sounds.Slots[i].Sound);
            }
        }
        clips.Clear();
        loops.Clear();
        Rl.CloseAudioDevice();
        DeviceReady = false;
    }

    private void Start(Slot slot, AudioVoice voice)
    {
        if (slot.Owner is { } previous && !ReferenceEquals(previous, voice))
            previous.DeviceState = null;
        slot.Owner = voice;
        slot.Started = ++starts;
        voice.DeviceState = slot;
        Rl.StopSound(slot.Sound);
        Rl.SetSoundPitch(slot.Sound, SafePitch(voice.Pitch));
        Rl.SetSoundVolume(slot.Sound, muted ? 0f : 1f);
        Rl.PlaySound(slot.Sound);
    }

    private Slot? TakeSlot(AudioClip clip, bool forLoop)
    {
        var sounds = SoundsFor(clip);
        if (sounds is null)
            return null;
        foreach (var slot in sounds.Slots)
        {
            if (slot.Owner is null || slot.Owner.Stopped || (!slot.Owner.Loop && !Rl.IsSoundPlaying(slot.Sound)))
                return slot;
        }
        if (sounds.Slots.Count < VoicesPerClip + (forLoop ? 1 : 0))
        {
            var alias = Rl.LoadSoundAlias(sounds.Slots[0].Sound);
            if (Rl.IsSoundValid(alias))
            {
                var slot = new Slot(alias);
                sounds.Slots.Add(slot);
                return slot;
            }
        }
        // All voices busy: the oldest one-shot gives way; loops keep theirs.
        Slot? oldest = null;
        foreach (var slot in sounds.Slots)
        {
            if (slot.Owner is { Loop: false } && (oldest is null || slot.Started < oldest.Started))
                oldest = slot;
        }
        return oldest;
    }

    private ClipSounds? SoundsFor(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var existing))
            return existing.Slots.Count > 0 ? existing : null;
        var sounds = new ClipSounds();
        clips[clip] = sounds;
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
            return null;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            // The sound keeps its own converted copy; the clip's array is only read here.
            var sound = Rl.LoadSoundFromWave(wave);
            if (!Rl.IsSoundValid(sound))
            {
                log.Warn($"could not load the sound '{clip.Name}'");
                return null;
            }
            sounds.Slots.Add(new Slot(sound));
        }
        return sounds;
    }

    private static float SafePitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 8f) : 1f;

    private sealed class ClipSounds
    {
        public List<Slot> Slots { get; } = [];
    }

    private sealed class Slot(Sound sound)
    {
        public Sound Sound { get; } = sound;

        public AudioVoice? Owner { get; set; }

        public long Started { get; set; }
    }
}
