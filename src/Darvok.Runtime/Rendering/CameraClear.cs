namespace Darvok.Runtime.Rendering;

public enum CameraClear
{
    /// <summary>Clear colour and depth.</summary>
    Color,

    /// <summary>Keep the colour drawn by earlier cameras, clear depth only.</summary>
    Depth,

    Nothing,
}
