namespace Ludo.Protocol.Kyc;

/// <summary>The PAN as the holder typed it, with the name and date of birth on it.</summary>
public sealed class PanDetails
{
    public string? pan_number { get; set; }
    public string? name { get; set; }
    public string? dob { get; set; }
}
