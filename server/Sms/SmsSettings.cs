namespace Ludo.Server.Sms;

/// <summary>The SMS gateway a production server texts sign-in codes through, from the "Server:Sms" settings section.</summary>
public sealed record SmsSettings
{
    /// <summary>Where each text is posted as JSON {"sender", "to", "message"}: https, or http to a gateway on this machine.</summary>
    public string Url { get; init; } = "";

    /// <summary>Sent as a bearer token with every text. A secret: never logged.</summary>
    public string ApiKey { get; init; } = "";

    /// <summary>The sender id the texts show.</summary>
    public string Sender { get; init; } = "LUDOCS";

    /// <summary>How long one text may take at the gateway before it counts as failed.</summary>
    public int TimeoutSeconds { get; init; } = 10;

    /// <summary>Texts that may wait for the gateway; beyond it a text is dropped with a warning rather than held in memory.</summary>
    public int QueueLength { get; init; } = 1000;

    /// <summary>What is missing for a gateway to be usable, or null when it is set.</summary>
    public string? Problem()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var address) || !(address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback)))
            return "Server:Sms:Url must be the gateway's https address";
        if (string.IsNullOrWhiteSpace(ApiKey))
            return "Server:Sms:ApiKey must be set";
        if (string.IsNullOrWhiteSpace(Sender) || TimeoutSeconds is < 1 or > 120 || QueueLength is < 1 or > 100_000)
            return "Server:Sms:Sender must be set, TimeoutSeconds between 1 and 120 and QueueLength between 1 and 100000";
        return null;
    }

    // The key stays out of anything that prints the settings.
    public override string ToString() => $"SmsSettings {{ Url = {Url}, Sender = {Sender}, ApiKey = {(ApiKey.Length > 0 ? "(set)" : "(empty)")} }}";
}
