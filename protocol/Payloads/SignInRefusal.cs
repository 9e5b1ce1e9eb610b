namespace Ludo.Protocol.Payloads;

/// <summary>A refused "VerifyUser" that says why, for the player: status "no" and the message the login screen shows.</summary>
public sealed record SignInRefusal(string status, string message);
