/*
 * Describes one canvas draw as an immutable value; Kind tells the draws apart, and the nullable
 * fields let one struct serve them all.
 */
using Darvok.Runtime.Mathematics;

namespace Darvok.Runtime.Rendering;

public enum CanvasCommandKind
{
    Rectangle,
    Outline,
    Texture,
    Text,
}

/// <summary>One recorded canvas draw call.</summary>
public readonly record struct CanvasCommand(CanvasCommandKind Kind, Rect Rect, Color Color, Texture? Texture, string? Text, Rect? Clip, Material? Material = null, FontStyle Style = FontStyle.Regular, float FontSize = 0, float Rotation = 0);
