namespace Ludo.Server.Sandbox;

/// <summary>The identity documents the KYC provider verifies.</summary>
public enum KycDocument
{
    Aadhaar,
    Pan,
}
