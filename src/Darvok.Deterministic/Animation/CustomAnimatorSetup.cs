using Darvok.Deterministic.Entities;

namespace Darvok.Deterministic.Animation;

/// <summary>Registers what the animation state machine needs with a simulation's registries.</summary>
public static class CustomAnimatorSetup
{
    /// <summary>
    /// Registers the animator variable's element serializer and <see cref="CustomAnimator"/> with
    /// its serializer and removal hook, at the registry's current position (its serialization order).
    /// </summary>
    public static ComponentTypeInfo<CustomAnimator> Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        AnimatorVariable.RegisterSerializer();
        return registry.Register<CustomAnimator>(ComponentFlags.None, CustomAnimator.Serialize, CustomAnimator.OnRemoved);
    }
}
