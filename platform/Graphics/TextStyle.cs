namespace Ludo.Platform.Graphics;

/// <summary>How one run of text is drawn.</summary>
public readonly record struct TextStyle(float Size, Rgba Colour, bool Bold = false);
