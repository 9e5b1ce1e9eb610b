namespace Ludo.Server.Sms;

/// <summary>Where sign-in texts go. Implementations must not log the message text: it carries a code.</summary>
public interface ISmsGateway
{
    void Send(string number, string message);
}
