using System.Collections;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Hides <paramref name="panel"/> on the first frame on which a counter growing by <paramref name="rate"/> times the frame time reaches 1.</summary>
    private IEnumerator HideAfter(Ludo.Platform.Scene.Node panel, float rate)
    {
        var t = 0f;
        while (t < 1f)
        {
            yield return null;
            t += rate * Context.Clock.DeltaTime;
        }
        panel.SetActive(false);
    }
}
