namespace Ludo.Client.Shell;

/// <summary>The profile as other screens reach it: saving one payout or identity detail, as an edit of that key would, and opening it.</summary>
public interface IProfileEdits
{
    void Submit(string key, string value);

    /// <summary>Opens the profile as its own button does: fresh figures and details, no edit dialog.</summary>
    void OpenProfile();
}
