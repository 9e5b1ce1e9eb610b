namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    public const int ButtonSound = 0;
    public const int BubbleSound = 1;
    public const int WinSound = 2;
    public const int DiceSound = 3;
    public const int CutSound = 4;

    /// <summary>Plays one of the main scene's sounds: 0 button, 1 bubble, 2 win, 3 dice, 4 cut; nothing while muted.</summary>
    public void soundPlay(int bValue)
    {
        if (Prefs.GetInt(StoredKeys.MuteAll) != 0)
            return;
        if (bValue < 0 || bValue >= sounds.Length || sounds[bValue] is not { } clip)
            return;
        Context.Audio.PlayOneShot(clip);
    }

    public void ClickSettings()
    {
        Ui.Settings.settingPanel.SetActive(true);
        soundPlay(ButtonSound);
    }

    public void ClickSettingsBack()
    {
        Ui.Settings.settingPanel.SetActive(false);
        soundPlay(ButtonSound);
    }

    /// <summary>Keeps the mute toggle's state: on means every sound is off.</summary>
    public void ClickSoundSideSettings()
    {
        Prefs.SetInt(StoredKeys.MuteAll, Ui.Settings.muteToggle.IsOn ? 1 : 0);
        Prefs.Save();
    }
}
