using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;

namespace Darvok.Runtime.UI.Text;

/// <summary>A stretch of displayed text in one style: <see cref="Color"/> is none where the label's own colour applies.</summary>
public readonly record struct TextSpan(int Start, int Length, FontStyle Style, Color? Color, float Size);
