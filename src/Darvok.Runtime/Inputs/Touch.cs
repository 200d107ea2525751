using System.Numerics;

namespace Darvok.Runtime.Inputs;

/// <summary>One finger on the screen this frame; <see cref="Position"/> in pixels from the top left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
