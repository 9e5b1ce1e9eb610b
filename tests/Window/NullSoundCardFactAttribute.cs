namespace Ludo.Tests.Window;

/// <summary>A test that plays through ALSA's null sound card; skipped where ALSA is not installed.</summary>
public sealed class NullSoundCardFactAttribute : FactAttribute
{
    public NullSoundCardFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(RaylibAudioTests.AlsaConfig))
            Skip = $"needs ALSA ({RaylibAudioTests.AlsaConfig})";
    }
}
