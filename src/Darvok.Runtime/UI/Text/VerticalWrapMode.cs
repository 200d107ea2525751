namespace Darvok.Runtime.UI.Text;

public enum VerticalWrapMode
{
    /// <summary>Lines below the rectangle are still drawn.</summary>
    Overflow,

    /// <summary>Lines that do not fit entirely are left out.</summary>
    Truncate,
}
