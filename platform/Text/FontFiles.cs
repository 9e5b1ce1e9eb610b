namespace Ludo.Platform.Text;

/// <summary>The UI's font files: regular and bold. Null means none was found (bold is then drawn from the regular).</summary>
public sealed record FontFiles(string? Regular, string? Bold);
