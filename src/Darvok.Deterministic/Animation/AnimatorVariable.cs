using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Animation;

/// <summary>
/// One variable of a running animator, as it lives in the frame heap. Booleans and triggers keep
/// <see cref="Fixed64.One"/> or <see cref="Fixed64.Zero"/>, so one layout serves every kind.
/// </summary>
public struct AnimatorVariable : IEquatable<AnimatorVariable>
{
    public AnimatorVariableKind Kind;
    public Fixed64 Value;

    public AnimatorVariable(AnimatorVariableKind kind, Fixed64 value)
    {
        Kind = kind;
        Value = kind == AnimatorVariableKind.Fixed ? value : value != Fixed64.Zero ? Fixed64.One : Fixed64.Zero;
    }

    public readonly bool IsBoolean => Kind != AnimatorVariableKind.Fixed;

    public readonly bool BoolValue => Value != Fixed64.Zero;

    /// <summary>Writes or reads the kind, then a bit for booleans and triggers or the number for fixed values.</summary>
    public static void Serialize(ref AnimatorVariable variable, FrameSerializer serializer)
    {
        var stream = serializer.Stream;
        byte kind = (byte)variable.Kind;
        serializer.Serialize(ref kind);
        if (kind > (byte)AnimatorVariableKind.Trigger)
        {
            throw new BitStreamException($"Animator variable kind {kind} is not known.");
        }
        variable.Kind = (AnimatorVariableKind)kind;
        if (variable.Kind == AnimatorVariableKind.Fixed)
        {
            serializer.Serialize(ref variable.Value);
            return;
        }
        bool value = variable.Value != Fixed64.Zero;
        serializer.Serialize(ref value);
        variable.Value = value ? Fixed64.One : Fixed64.Zero;
    }

    /// <summary>Makes <see cref="Serialize"/> the element serializer of animator variable lists; idempotent.</summary>
    public static void RegisterSerializer() => ElementSerializers.Register<AnimatorVariable>(Serialize);

    public readonly bool Equals(AnimatorVariable other) => Kind == other.Kind && Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is AnimatorVariable other && Equals(other);
    public override readonly int GetHashCode() => ((int)Kind << 24) ^ Value.GetHashCode();
    public override readonly string ToString() => IsBoolean ? $"{Kind} {BoolValue}" : $"{Kind} {Value}";
}
