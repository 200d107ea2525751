/*
 * Gives the component registry a serializer for each component type. The order of the calls fixes
 * the serialization order, so moving, adding or removing one changes the state layout, and peers
 * must agree on it. The animator component joins the sequence through its own setup class, and
 * Gameplay also passes a callback that releases its heap list.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;

namespace Darvok.Simulation.Model;

/// <summary>Registers the match's eleven component types, in their serialization order.</summary>
public static class ComponentSetup
{
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        StaticDelegates.Register();
        registry.Register<BulletFields>(ComponentFlags.MemoryImage, BulletFields.Serialize);
        registry.Register<CharacterMovement>(serializer: CharacterMovement.Serialize);
        CustomAnimatorSetup.Register(registry);
        registry.Register<Gameplay>(ComponentFlags.Singleton, Gameplay.Serialize, ClearStartPositions);
        registry.Register<MyPlayer>(serializer: MyPlayer.Serialize);
        registry.Register<Pickup>(serializer: Pickup.Serialize);
        registry.Register<SkillFields>(serializer: SkillFields.Serialize);
        registry.Register<SkillInventory>(serializer: SkillInventory.Serialize);
        registry.Register<Status>(serializer: Status.Serialize);
        registry.Register<WeaponInventory>(serializer: WeaponInventory.Serialize);
        registry.Register<Zone>(serializer: Zone.Serialize);
    }

    private static void ClearStartPositions(FrameBase frame, EntityHandle entity, ref Gameplay gameplay)
    {
        // A null list has nothing to free, so only an allocated one goes back to the frame.
        if (!gameplay.StartPositions.IsNull)
        {
            frame.FreeList(gameplay.StartPositions.List);
        }
        // Clears the handle so the component no longer points at the freed list.
        gameplay.StartPositions = default;
    }
}
