using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;

namespace Darvok.Runtime.UI.Text;

/// <summary>
/// A run of laid-out text drawn in one call: <see cref="X"/> and <see cref="Y"/> are its top left in canvas
/// units from the rectangle's top left (y down); <see cref="Start"/> indexes the displayed text.
/// </summary>
public readonly record struct TextPiece(string Text, int Start, float X, float Y, float Width, float Size, FontStyle Style, Color? Color, int Line);
