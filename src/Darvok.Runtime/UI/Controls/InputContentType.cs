namespace Darvok.Runtime.UI.Controls;

public enum InputContentType
{
    Standard,

    /// <summary>Digits, with a minus sign first.</summary>
    IntegerNumber,

    /// <summary>Shown as asterisks; copying is refused.</summary>
    Password,
}
