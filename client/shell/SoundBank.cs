using Ludo.Platform.Audio;

namespace Ludo.Client.Shell;

/// <summary>The main scene's clips in the order <see cref="LudoManager.soundPlay"/> numbers them: button, bubble, win, dice, cut.</summary>
public static class SoundBank
{
    public static AudioClip?[] Create() =>
    [
        SoundSynth.Create(SoundSynth.Button),
        SoundSynth.Create(SoundSynth.Bubble),
        SoundSynth.Create(SoundSynth.Win),
        SoundSynth.Create(SoundSynth.Dice),
        SoundSynth.Create(SoundSynth.Cut),
    ];
}
