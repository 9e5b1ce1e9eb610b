using Ludo.Platform.Scene;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Lobby;

internal static class ShellHarnessScene
{
    /// <summary>The harness's scene tree, where a tap on a particular row's button is made.</summary>
    public static SceneTree Scene(this ShellHarness h) => h.Host.Scene;
}
