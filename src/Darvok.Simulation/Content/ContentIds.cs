using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;

namespace Darvok.Simulation.Content;

/// <summary>
/// The identifiers of the authored assets. They travel in the match configuration and in
/// player data, so an identifier, once given out, never changes meaning.
/// </summary>
public static class ContentIds
{
    public static readonly AssetGuid SimulationConfig = new(Deterministic.Assets.SimulationConfig.DEFAULT_ID);

    public static readonly AssetGuid GamePlay = new(100);
    public static readonly AssetGuid Status = new(101);
    public static readonly AssetGuid Movement = new(102);

    public static readonly AssetGuid RobotAnimator = new(200);
    public static readonly AssetGuid RobotSkill = new(201);
    public static readonly AssetGuid RobotSkillInventory = new(202);
    public static readonly AssetGuid RobotPrototype = new(210);

    public static readonly AssetGuid StartPositionPrototype = new(300);
    public static readonly AssetGuid PickupSpotPrototype = new(301);
    public static readonly AssetGuid SmallBushPrototype = new(302);
    public static readonly AssetGuid LongBushPrototype = new(303);

    public static readonly AssetGuid CourtyardMap = new(1000);
    public static readonly AssetGuid CourtyardGameplay = new(1001);
    public static readonly AssetGuid QuarryMap = new(1010);
    public static readonly AssetGuid QuarryGameplay = new(1011);

    /// <summary>The robot template as player data names it.</summary>
    public static EntityPrototypeRef Robot => new(RobotPrototype);
}
