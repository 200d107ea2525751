using Darvok.Runtime.Mathematics;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Runtime.UI;

internal enum CanvasDrawKind
{
    Graphic,
    PushClip,
    PopClip,
}

/// <summary>One step of a canvas's cached drawing order; <see cref="Clip"/> is the mask area over a graphic.</summary>
internal readonly record struct CanvasDrawEntry(CanvasDrawKind Kind, Graphic? Graphic, RectMask? Mask, Rect? Clip = null);
