/*
 * Builds the configs, prototypes and map entities that the test fixtures put in their asset
 * databases. The pieces refer to each other by id, not by object: the runtime config names the map
 * and rules, a player names the robot prototype, and the robot names its status data and animator
 * graph. A caller therefore has to register the referenced assets itself before a match can
 * resolve them. The methods return new objects on each call and share no state beyond the id
 * constants.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Simulation.Tests.Fixtures;

/// <summary>
/// The assets every hand-made test match is built from, with one set of ids, so the match and
/// combat fixtures differ only in the values their tests care about.
/// </summary>
public static class TestMatchAssets
{
    /// <summary>
    /// Each id is used twice, by the asset that carries it and by whatever refers to it, so the
    /// values must stay distinct among the assets of one match. RULES_ID, for example, is both the
    /// Guid in Rules and GameConfigData in RuntimeConfig.
    /// </summary>
    public const ulong RULES_ID = 100;
    public const ulong STATUS_ID = 101;
    public const ulong GRAPH_ID = 102;
    public const ulong ROBOT_ID = 200;
    public const ulong START_ID = 201;
    public const ulong GAMEPLAY_ID = 202;
    public const ulong MAP_ID = 300;

    /// <summary>
    /// The type is qualified because this method's own name hides it inside the class. The Guid is
    /// fixed, so configs from separate calls still match: a runtime config built from one resolves
    /// to another that was registered in the database.
    /// </summary>
    public static SimulationConfig SimulationConfig() => new() { Guid = new AssetGuid(Deterministic.Assets.SimulationConfig.DEFAULT_ID), Path = "test/config" };

    /// <summary>The match data of a test match on the test map with the test rules.</summary>
    public static RuntimeConfig RuntimeConfig(SimulationConfig simulationConfig, int seed, int playerCount, Fixed64 waitingTime, Fixed64 startTime) => new()
    {
        Seed = seed,
        Map = new AssetGuid(MAP_ID),
        SimulationConfig = new AssetRef<SimulationConfig>(simulationConfig.Guid),
        PlayerCount = (byte)playerCount,
        WaitingTime = waitingTime,
        StartTime = startTime,
        GameConfigData = new AssetGuid(RULES_ID),
    };

    public static GamePlayData Rules(Fixed64 gameDuration) => new() { Guid = new AssetGuid(RULES_ID), Path = "test/rules", GameDuration = gameDuration };

    /// <summary>
    /// MaxHealth is fixed at 100, while the health a robot starts with is set separately in
    /// RobotPrototype, so a test can start a robot below its maximum.
    /// </summary>
    public static StatusData Status(Fixed64 respawnTime, Fixed64 timeUntilRegen, Fixed64 regenRate, Fixed64 invincibleTime, Fixed64 inviTimerByPill) => new()
    {
        Guid = new AssetGuid(STATUS_ID),
        Path = "test/status",
        MaxHealth = Fixed64.FromInt(100),
        RespawnTime = respawnTime,
        TimeUntilRegen = timeUntilRegen,
        RegenRate = regenRate,
        InvincibleTime = invincibleTime,
        InviTimerByPill = inviTimerByPill,
    };

    /// <summary>A one-state graph holding the variables the robot systems write.</summary>
    public static CustomAnimatorGraph AnimatorGraph() => new(
        [
            AnimatorVariableDefinition.Fixed("Speed"),
            AnimatorVariableDefinition.Bool("attack"),
            AnimatorVariableDefinition.Bool("idle", true),
            AnimatorVariableDefinition.Bool("dead"),
        ],
        [new AnimatorStateDefinition { Name = "idle", Clip = "idle", Length = Fixed64.One }],
        [],
        "idle")
    { Guid = new AssetGuid(GRAPH_ID), Path = "test/graph" };

    /// <summary>
    /// The Status and CustomAnimator components hold only ids, so a database with this prototype
    /// also needs the assets from Status and AnimatorGraph. Movement, skills and the player
    /// component start at their defaults; callers vary only freeze, health and weapons.
    /// </summary>
    public static EntityPrototype RobotPrototype(PhysicsFreeze3D freeze, Fixed64 health, WeaponInventory inventory) => new(
        [
            new ComponentTemplate<Transform3D>(Transform3D.Create(FixedVector3.Zero)),
            new ComponentTemplate<PhysicsBody3D>(PhysicsBody3D.CreateDynamic(Fixed64.One, freeze)),
            new ComponentTemplate<PhysicsCollider3D>(PhysicsCollider3D.Create(Shape3D.Sphere(Fixed64.Half), layer: 2)),
            new ComponentTemplate<MyPlayer>(default),
            new ComponentTemplate<CharacterMovement>(default),
            new ComponentTemplate<Status>(new Status { StatusData = new AssetRef<StatusData>(new AssetGuid(STATUS_ID)), CurrentHealth = health }),
            new ComponentTemplate<WeaponInventory>(inventory),
            new ComponentTemplate<SkillInventory>(default),
            new ComponentTemplate<CustomAnimator>(new CustomAnimator { Graph = new AssetRef<CustomAnimatorGraph>(new AssetGuid(GRAPH_ID)) }),
        ])
    { Guid = new AssetGuid(ROBOT_ID), Path = "test/robot" };

    /// <summary>
    /// It has no component templates: a start's position and rotation come from the map entity made
    /// by Start.
    /// </summary>
    public static EntityPrototype StartPrototype() => new([]) { Guid = new AssetGuid(START_ID), Path = "test/start" };

    /// <summary>The match entity's template; its start positions are map entities 0 to <paramref name="starts"/> - 1.</summary>
    public static EntityPrototype GameplayPrototype(int starts) =>
        new([new GameplayTemplate(Enumerable.Range(0, starts))]) { Guid = new AssetGuid(GAMEPLAY_ID), Path = "test/gameplay" };

    /// <summary>
    /// The index only goes into the name. What GameplayPrototype relies on is the place in the
    /// map's entity list, so starts must be listed first and in order.
    /// </summary>
    public static MapEntity3D Start(int index, FixedVector3 position, FixedQuaternion rotation) => new()
    {
        Name = $"start {index}",
        Prototype = new EntityPrototypeRef(new AssetGuid(START_ID)),
        Position = position,
        Rotation = rotation,
    };

    /// <summary>
    /// List this after the starts: placed ahead of them, it would shift their indices by one.
    /// </summary>
    public static MapEntity3D Match(FixedVector3 position) =>
        new() { Name = "match", Prototype = new EntityPrototypeRef(new AssetGuid(GAMEPLAY_ID)), Position = position };

    public static MapAsset Map(IEnumerable<StaticCollider3D> walls, IEnumerable<MapEntity3D> entities) =>
        new(walls, entities) { Guid = new AssetGuid(MAP_ID), Path = "test/map" };

    /// <summary>A player of a test match driving the test robot, with no stats set.</summary>
    public static RuntimePlayer Player(int slot) => new()
    {
        UserID = $"user-{slot}",
        Nickname = $"P{slot}",
        walletId = $"wallet-{slot}",
        id = $"robot-{slot}",
        name = "Robot",
        CarPrototype = new EntityPrototypeRef(new AssetGuid(ROBOT_ID)),
        PlayerType = EPlayerType.Player,
    };
}
