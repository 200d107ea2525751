/*
 * Decides which Animator setters a parameter accepts, and whether transitions reset it.
 */
namespace Darvok.Runtime.Animation;

public enum AnimatorParameterType
{
    Bool,
    Trigger,
    Float,
}
