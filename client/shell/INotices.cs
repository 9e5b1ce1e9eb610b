namespace Ludo.Client.Shell;

/// <summary>The short notice over every screen.</summary>
public interface INotices
{
    /// <summary>Shows the text for about two seconds.</summary>
    void ShowNotice(string text);
}
