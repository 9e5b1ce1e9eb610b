using Ludo.Platform.Audio;

namespace Ludo.Client.Shell;

/// <summary>The main scene's clips in the order <see cref="LudoManager.soundPlay"/> numbers them.</summary>
public static class SoundBank
{
    public static AudioClip?[] Create() => new AudioClip?[5];
}
