namespace Darvok.Runtime.Rendering;

/// <summary>The faces of the shipped typeface that text can be drawn in.</summary>
public enum FontStyle
{
    Regular,
    Bold,
    Italic,
    BoldItalic,
}
