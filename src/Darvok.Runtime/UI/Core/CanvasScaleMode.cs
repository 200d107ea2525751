namespace Darvok.Runtime.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one screen pixel.</summary>
    ConstantPixelSize,

    /// <summary>Canvas units follow the reference resolution, scaled to the screen by width, height or a blend of both.</summary>
    ScaleWithScreenSize,
}
