using Ludo.Platform.Routines;
using Ludo.Platform.Scene;

namespace Ludo.Client.Match;

/// <summary>A seat's message pop-up: shows a rich-text note and hides itself <see cref="displayTimer"/> seconds after the last showing.</summary>
public sealed class PlayerInfoController
{
    public float displayTimer = 5f;
    public readonly Text showT;
    private readonly Node popup;
    private Func<Scheduler?> scheduler = () => null;
    private DelayedCall? pendingHide;

    public PlayerInfoController(Node popup, Text showT)
    {
        this.popup = popup;
        this.showT = showT;
    }

    public Node Popup => popup;

    /// <summary>Where the scheduler that times the hide comes from; the scene is bound before its host starts.</summary>
    public void Attach(Func<Scheduler?> timer) => scheduler = timer;

    public void ShowInfo(string info)
    {
        pendingHide?.Cancel();
        pendingHide = scheduler()?.Delay(displayTimer, ClearDisplay, this);
        showT.Content = info;
        popup.SetActive(true);
    }

    public void ClearDisplay() => popup.SetActive(false);
}
