namespace Ludo.Platform.Scene;

/// <summary>A piece of text with one size and weight, as the rich-text reader splits it.</summary>
public readonly record struct TextRun(string Text, float Size, bool Bold, bool LineBreak);
