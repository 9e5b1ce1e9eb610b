namespace Ludo.Tests.Wallet;

/// <summary>A test that drives a real browser; skipped, saying why, where Chromium is not installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        Skip = Chromium.SkipReason;
    }
}
