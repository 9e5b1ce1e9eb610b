/*
 * Carries the identity fields of an Aadhaar verification as plain nullable strings, nested in
 * AdharResponse as response_data. AdharResponse starts with an empty instance, so a record whose
 * fields are all null may simply never have been filled; the outcome is in response_status beside
 * it.
 */
namespace Ludo.Protocol.Kyc;

/// <summary>The verified holder's record as the provider gives it.</summary>
public sealed class AdharResponseData
{
    public string? address { get; set; }
    public string? gender { get; set; }
    public string? reference_id { get; set; }
    public string? email_hash { get; set; }
    public string? doc_face { get; set; }
    public string? doc_type { get; set; }
    public string? share_code { get; set; }
    public string? document_id { get; set; }
    public string? seg_address { get; set; }
    public string? verified_by { get; set; }
    public string? dob { get; set; }
    public string? name { get; set; }
    public string? doc_content { get; set; }
    public string? phone_hash { get; set; }
    public string? doc_format { get; set; }
    public string? verified_using { get; set; }
}
