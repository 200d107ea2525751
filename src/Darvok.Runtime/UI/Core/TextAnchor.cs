namespace Darvok.Runtime.UI;

/// <summary>Where content sits in a rectangle: text alignment, and child alignment in layout groups.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

internal static class TextAnchorExtensions
{
    /// <summary>0, 0.5 or 1 from the left.</summary>
    public static float Horizontal(this TextAnchor anchor) => (int)anchor % 3 * 0.5f;

    /// <summary>0, 0.5 or 1 from the top.</summary>
    public static float Vertical(this TextAnchor anchor) => (int)anchor / 3 * 0.5f;
}
