namespace Ludo.Client.Shell;

/// <summary>Saves one payout or identity detail of the profile, as an edit of that key would.</summary>
public interface IProfileEdits
{
    void Submit(string key, string value);
}
