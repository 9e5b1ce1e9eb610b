namespace Ludo.Client.Shell;

/// <summary>Keys of the values the client keeps on the device across runs.</summary>
public static class StoredKeys
{
    /// <summary>Phone number of the signed-in account.</summary>
    public const string Username = "username";

    /// <summary>"true" while the player is signed in.</summary>
    public const string Sign = "sign";

    /// <summary>Phone number last verified on this device.</summary>
    public const string Mobile = "mobile";

    /// <summary>Never written; always read as the empty text.</summary>
    public const string Password = "password";

    /// <summary>The avatar picture as Base64 text of PNG bytes.</summary>
    public const string AvatarTex = "AvatarTex";

    /// <summary>Result of the last crop step not yet handled: "crop", "cancel" or "non".</summary>
    public const string AvatarClick = "AvatarClick";

    /// <summary>1 when all sounds are off.</summary>
    public const string MuteAll = "MuteAll";

    /// <summary>Present once the referral commission was requested.</summary>
    public const string ReferCommission4 = "referCommission4";

    /// <summary>The address of the last banner shown, so a banner shows once, not at every start.</summary>
    public const string BannerSeen = "BannerSeen";

    public const string Skin = "Skin";
    public const string SkinUnlockPrefix = "SkinUnlock";
    public const string Credits = "Credits";
    public const string Sound = "Sound";
}
