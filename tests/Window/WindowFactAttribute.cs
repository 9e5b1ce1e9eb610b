namespace Ludo.Tests.Window;

/// <summary>A test that needs a display; skipped where neither DISPLAY nor Xvfb is available.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = XvfbDisplay.SkipReason;
    }
}
