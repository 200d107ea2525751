namespace Darvok.Runtime.UI.Controls;

public enum ScrollMovementType
{
    /// <summary>The content may be moved anywhere.</summary>
    Unrestricted,

    /// <summary>The content cannot be moved past its edges.</summary>
    Clamped,
}
