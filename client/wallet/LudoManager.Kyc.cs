using Ludo.Client.Net;
using Ludo.Client.Wallet;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>The KYC screen's component, set when the scene is put together.</summary>
    public KYCManager KYC { get; set; } = null!;

    /// <summary>Asks the game server for a fresh token naming this player to the KYC provider; it answers "KycToken".</summary>
    public void AskKycToken() => socket.Emit(GameEvents.KycToken, "{}");

    private void OnKycTokenConnected(SocketIOEvent e) => KYC.TokenArrived(EventPayload.Parse(e.data).Text("token"));
}
