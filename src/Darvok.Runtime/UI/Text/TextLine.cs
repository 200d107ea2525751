namespace Darvok.Runtime.UI.Text;

/// <summary>One laid-out line: characters [<see cref="Start"/>, <see cref="End"/>) of the displayed text.</summary>
public readonly record struct TextLine(int Start, int End, float X, float Y, float Width, float Height);
