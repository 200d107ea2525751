using Darvok.Client.Core;
using Darvok.Deterministic.Animation;
using Darvok.Simulation.Model;

namespace Darvok.Client.Presentation.Views;

/// <summary>
/// Carries one simulation component's template on a scene object (a map object or an entity template), to be
/// turned into the simulation's template when a map or prototype is baked. The match content is authored in
/// code today, so these hold values for tools and future map scenes.
/// </summary>
public abstract class EntityComponentTemplate<T> : CoreBehaviour where T : unmanaged
{
    public T Template { get; set; }
}

public sealed class EntityComponentBulletFields : EntityComponentTemplate<BulletFields>;

public sealed class EntityComponentCharacterMovement : EntityComponentTemplate<CharacterMovement>;

public sealed class EntityComponentCustomAnimator : EntityComponentTemplate<CustomAnimator>;

public sealed class EntityComponentMyPlayer : EntityComponentTemplate<MyPlayer>;

public sealed class EntityComponentSkillFields : EntityComponentTemplate<SkillFields>;

public sealed class EntityComponentSkillInventory : EntityComponentTemplate<SkillInventory>;

public sealed class EntityComponentStatus : EntityComponentTemplate<Status>;

public sealed class EntityComponentWeaponInventory : EntityComponentTemplate<WeaponInventory>;

public sealed class EntityComponentZone : EntityComponentTemplate<Zone>;

/// <summary>The match flow's template holder; it takes part in baking with nothing of its own to do.</summary>
public sealed class EntityComponentGameplay : EntityComponentTemplate<Simulation.Model.Gameplay>, IBakeComponent
{
    public void OnBeforeBake(MapData mapData)
    {
    }

    public void OnBake(MapData mapData)
    {
    }
}
