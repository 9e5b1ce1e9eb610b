/*
 * Keeps the PAN result fields at the top level beside response_status, where AdharResponse nests
 * its own in response_data.
 */
namespace Ludo.Protocol.Kyc;

/// <summary>The answer to a PAN verification.</summary>
public sealed class PancardResponse
{
    public string? txn_id { get; set; }
    public string? verified_by { get; set; }
    public string? aadhaar_seeding_status { get; set; }
    public string? full_name { get; set; }
    public string? verified_data { get; set; }
    public string? verification_method { get; set; }
    public string? stan { get; set; }
    public string? verification_status { get; set; }
    public string? last_updated_date { get; set; }
    public string? verification_code { get; set; }
    public string? verified_using { get; set; }
    /// <summary>
    /// Starts as an empty object, so an answer without it leaves code null, which does not equal
    /// KycPaths.Success.
    /// </summary>
    public ResponseStatus response_status { get; set; } = new();
}
