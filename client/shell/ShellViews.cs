using Ludo.Platform.Scene;

namespace Ludo.Client.Shell;

/// <summary>The shell's own views in the main scene: the top bar, the menu, the settings, the connection panels, the notice and the spinner.</summary>
public sealed record ShellViews(Node Root, MenuView Menu, TopBarView TopBar, SettingsView Settings, ConnectionView Connection, NoticeView Notice, Image loadingImg);
