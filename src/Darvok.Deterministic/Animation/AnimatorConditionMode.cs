namespace Darvok.Deterministic.Animation;

/// <summary>How a transition condition tests its variable.</summary>
public enum AnimatorConditionMode : byte
{
    /// <summary>A boolean or trigger is set.</summary>
    If = 0,

    /// <summary>A boolean is clear.</summary>
    IfNot = 1,

    /// <summary>A fixed value is above the threshold.</summary>
    Greater = 2,

    /// <summary>A fixed value is below the threshold.</summary>
    Less = 3,
}
