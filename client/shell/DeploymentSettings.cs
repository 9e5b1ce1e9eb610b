using Microsoft.Extensions.Configuration;

namespace Ludo.Client.Shell;

/// <summary>Addresses, contacts and figures of one deployment, read from the settings; none of them lives in code.</summary>
public sealed record DeploymentSettings
{
    /// <summary>Public address polled for the network check: the secure form first, the plain form after.</summary>
    public string CheckAddressSecure { get; init; } = "";
    public string CheckAddress { get; init; } = "";

    public string OrderServiceBaseUrl { get; init; } = "";
    public string WebSiteBaseUrl { get; init; } = "";

    public string KycBaseUrl { get; init; } = "";
    public string KycClientCode { get; init; } = "";
    public string KycSubClientCode { get; init; } = "";
    public string KycPanRequestId { get; init; } = "";

    /// <summary>Secrets: read from the settings or the environment, never logged or shown.</summary>
    public string KycApiKey { get; init; } = "";
    public string KycSalt { get; init; } = "";

    public string SupportPhone { get; init; } = "";
    public string SupportEmail { get; init; } = "";
    public string WhatsAppWebAddress { get; init; } = "";
    public string AppUrl { get; init; } = "";

    /// <summary>First-deposit bonus figure sent for a new user.</summary>
    public string FirstDepositAmount { get; init; } = "";

    public static DeploymentSettings Read(IConfiguration c) => new()
    {
        CheckAddressSecure = c["Network:CheckAddressSecure"] ?? "",
        CheckAddress = c["Network:CheckAddress"] ?? "",
        OrderServiceBaseUrl = c["Payments:OrderServiceBaseUrl"] ?? "",
        WebSiteBaseUrl = c["Payments:WebSiteBaseUrl"] ?? "",
        KycBaseUrl = c["Kyc:BaseUrl"] ?? "",
        KycClientCode = c["Kyc:ClientCode"] ?? "",
        KycSubClientCode = c["Kyc:SubClientCode"] ?? "",
        KycPanRequestId = c["Kyc:PanRequestId"] ?? "",
        KycApiKey = c["Kyc:ApiKey"] ?? "",
        KycSalt = c["Kyc:Salt"] ?? "",
        SupportPhone = c["Support:Phone"] ?? "",
        SupportEmail = c["Support:Email"] ?? "",
        WhatsAppWebAddress = c["Support:WhatsAppWebAddress"] ?? "",
        AppUrl = c["Share:AppUrl"] ?? "",
        FirstDepositAmount = c["Bonus:FirstDepositAmount"] ?? "",
    };

    // Secrets stay out of logs and debugger views.
    public override string ToString() =>
        $"DeploymentSettings {{ OrderService = {OrderServiceBaseUrl}, WebSite = {WebSiteBaseUrl}, Kyc = {KycBaseUrl}, Support = {SupportPhone} / {SupportEmail} }}";
}
