/*
 * Forms the headers half of PancardRequest, beside the PancardBody that holds the PAN itself.
 * System.Text.Json normally writes properties in declaration order, so moving one here changes the
 * order of the keys sent.
 */
namespace Ludo.Protocol.Kyc;

/// <summary>The PAN call's header, in the provider's order.</summary>
public sealed class PancardHeader
{
    public string? client_code { get; set; }
    public string? sub_client_code { get; set; }
    public string? channel_code { get; set; }
    public string? channel_version { get; set; }
    public string? stan { get; set; }
    public string? client_ip { get; set; }
    public string? transmission_datetime { get; set; }
    public string? operation_mode { get; set; }
    public string? run_mode { get; set; }
    public string? actor_type { get; set; }
    public string? user_handle_type { get; set; }
    public string? user_handle_value { get; set; }
    public string? location { get; set; }
    public string? function_code { get; set; }
    public string? function_sub_code { get; set; }
    public string? api_key { get; set; }
    /// <summary>
    /// KycPaths.PanHash digests client code, request id, API key and salt, joined by "|" in that
    /// order.
    /// </summary>
    public string? hash { get; set; }
}
