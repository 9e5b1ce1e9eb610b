using Ludo.Client.Shell;
using Ludo.Platform.Audio;
using Ludo.Platform.Hosting;
using Ludo.Platform.Scene;

namespace Ludo.Client.Roulette;

/// <summary>The roulette's sounds on one source; the sound switch's state is stored as "Sound" and silences them when off.</summary>
public sealed class SoundController : Behaviour
{
    public const string SoundKey = "Sound";

    public AudioClip? button_select, central_winning, double_bet, single_bet, start_button, cancel_button, pin;
    public Toggle? sound;

    // The earliest real time at which the select sound may play again.
    public float selectWait;

    // The source's voice now playing, stopped by PlayStop-free calls such as StopWining.
    public AudioVoice? asource;

    /// <summary>Select sounds actually played, for the operator's view of the rate limit.</summary>
    public int SelectsPlayed { get; private set; }

    /// <summary>Clips made from the synthesizer for a scene without recorded ones.</summary>
    public void UseSynthesized()
    {
        button_select = SoundSynth.Create(SoundSynth.Button);
        central_winning = SoundSynth.Create(SoundSynth.Win);
        double_bet = SoundSynth.Create(SoundSynth.Coin);
        single_bet = SoundSynth.Create(SoundSynth.Coin);
        start_button = SoundSynth.Create(SoundSynth.Bubble);
        cancel_button = SoundSynth.Create(SoundSynth.Cut);
        pin = SoundSynth.Create(SoundSynth.Spin);
    }

    public override void Awake()
    {
        sound?.SetIsOnWithoutNotify(Context.Settings.GetInt(SoundKey, 1) == 1);
    }

    public void UpdateSound(bool toggle)
    {
        Context.Settings.SetInt(SoundKey, toggle ? 1 : 0);
        Context.Settings.Save();
    }

    public void PlaySelect()
    {
        var now = (float)Context.Clock.RealTime;
        if (now < selectWait)
            return;
        selectWait = now + 0.1f;
        SelectsPlayed++;
        Play(button_select, 1f);
    }

    public void PlayPin(float alltime)
    {
        if (pin is null || alltime <= 0)
            return;
        asource = Play(pin, Math.Max(0.05f, ((float)pin.Seconds - 0.6f) / alltime)) ?? asource;
    }

    public void PlayWinning()
    {
        if (central_winning is not null && On)
            asource = Context.Audio.PlayLoop(central_winning);
    }

    public void StopWining()
    {
        if (asource is { } voice)
            Context.Audio.Stop(voice);
        asource = null;
    }

    public void PlayDBet() => Play(double_bet, 1f);

    public void PlaySBet() => Play(single_bet, 1f);

    public void PlayStart() => Play(start_button, 1f);

    public void PlayStop() => Play(cancel_button, 1f);

    private bool On => Context.Settings.GetInt(SoundKey, 1) == 1;

    private AudioVoice? Play(AudioClip? clip, float pitch) => clip is not null && On ? Context.Audio.PlayOneShot(clip, pitch) : null;
}
