using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Systems;

namespace Darvok.Deterministic.Animation;

/// <summary>
/// Advances every <see cref="CustomAnimator"/> by one tick, in the entity store's order. Binds
/// an animator to its graph when the component arrives (and lazily if its graph was set later).
/// Game systems set variables earlier in the tick, so the state of a tick reflects them.
/// </summary>
public sealed class CustomAnimatorSystem : SystemBase,
    ISignalOnComponentAdded<CustomAnimator>,
    ISignalOnComponentRemoved<CustomAnimator>
{
    public override void Update(FrameBase frame)
    {
        var deltaTime = frame.DeltaTime;
        foreach (var item in frame.Iterate<CustomAnimator>())
        {
            ref var animator = ref item.Component;
            if (animator.EnsureBound(frame, out var graph))
            {
                AnimatorStepper.Step(frame, ref animator, graph, deltaTime);
            }
        }
    }

    public void OnAdded(FrameBase frame, EntityHandle entity, ref CustomAnimator component)
    {
        component.TakeOwnership(frame);
        if (!component.IsBound && frame.FindAsset(component.Graph) is { States.Count: > 0 } graph)
        {
            component.Bind(frame, graph);
        }
    }

    /// <summary>The component's removal hook frees the variables after this signal; nothing else is held.</summary>
    public void OnRemoved(FrameBase frame, EntityHandle entity, ref CustomAnimator component)
    {
    }
}
