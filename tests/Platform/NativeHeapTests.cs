using Ludo.Platform.Raylib;
using Xunit;

namespace Ludo.Tests.Platform;

public sealed class NativeHeapTests
{
    // The limits hold the window's memory flat across matches only if the allocator really took them; a wrong library
    // name would pass for "no such allocator" without a word.
    [Fact]
    public void OnGlibcLinux_TheAllocatorTakesTheLimits()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/lib/x86_64-linux-gnu/libc.so.6") && !File.Exists("/lib/x86_64-linux-gnu/libc.so.6"))
            return;
        Assert.True(NativeHeap.Limit());
    }
}
