namespace Darvok.Runtime.UI.Graphics;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: corners keep their size, edges and middle stretch.</summary>
    Sliced,

    /// <summary>Only <see cref="Image.FillAmount"/> of the rectangle is drawn, from the fill origin.</summary>
    Filled,
}
