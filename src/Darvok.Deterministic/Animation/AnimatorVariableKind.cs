namespace Darvok.Deterministic.Animation;

/// <summary>What an animator variable holds.</summary>
public enum AnimatorVariableKind : byte
{
    Bool = 0,

    Fixed = 1,

    /// <summary>A boolean that the transition testing it clears when it fires.</summary>
    Trigger = 2,
}
