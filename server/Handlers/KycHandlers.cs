using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Server.Events;
using Ludo.Server.Hosting;

namespace Ludo.Server.Handlers;

/// <summary>
/// "KycToken": a signed-in link gets a short-lived token that names its account to the KYC provider, so the provider
/// never takes a caller's word for whose verification it records. Before sign-in the answer carries no token.
/// </summary>
internal sealed class KycHandlers(GameServices services) : Handlers(services, "kyc")
{
    public void Register(EventRouter router) => router.On(GameEvents.KycToken, OnKycToken);

    private void OnKycToken(ILink connection, TestObject request)
    {
        if (AccountOf(connection, GameEvents.KycToken) is not { } account)
        {
            connection.Emit(GameEvents.KycToken, new KycTokenReply(""));
            return;
        }
        connection.Emit(GameEvents.KycToken, new KycTokenReply(S.Kyc.Tokens.Issue(account)));
        Log.LogInformation($"link {connection.Id}: KYC token given for account {account}");
    }
}
