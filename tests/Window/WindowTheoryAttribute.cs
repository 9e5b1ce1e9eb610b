namespace Ludo.Tests.Window;

/// <summary>A case table that needs a display; skipped where neither DISPLAY nor Xvfb is available.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = XvfbDisplay.SkipReason;
    }
}
