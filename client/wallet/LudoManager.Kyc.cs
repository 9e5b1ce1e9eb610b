using Ludo.Client.Wallet;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>The KYC screen's component, set when the scene is put together.</summary>
    public KYCManager KYC { get; set; } = null!;
}
