namespace Ludo.Platform.Graphics;

/// <summary>Which renderer call a <see cref="DrawCommand"/> records.</summary>
internal enum DrawCommandKind : byte
{
    PushTransform,
    PopTransform,
    PushClip,
    PopClip,
    FillRect,
    StrokeRect,
    FillCircle,
    FillRing,
    DrawSprite,
    DrawSpriteRadial,
    DrawText,
}
