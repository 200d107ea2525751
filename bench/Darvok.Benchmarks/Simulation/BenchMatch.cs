/*
 * Builds a whole match in memory and holds it ready for benchmarks to tick or serialize. The
 * constructor fills an asset database, creates the frame, hands over the players' data and runs
 * 121 ticks, then checks that play has begun. After that, Tick advances the match one step at a
 * time, writing inputs through BenchFrames before the systems run. The map and the start position
 * template depend on each other: the template finds start positions by their index in the map's
 * entity list.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Benchmarks.Simulation;

/// <summary>
/// A match in progress for the benchmarks: robots on a grid of start positions, walls round the
/// arena, and inputs that walk each robot round a square so the match stays the same shape
/// however many ticks run.
/// </summary>
internal sealed class BenchMatch
{
    /// <summary>
    /// Assets refer to one another by these numbers alone, so they must stay distinct. ROBOT_ID,
    /// for example, ties each player's CarPrototype to the robot prototype.
    /// </summary>
    private const ulong RULES_ID = 100, STATUS_ID = 101, GRAPH_ID = 102, ROBOT_ID = 200, START_ID = 201, GAMEPLAY_ID = 202, MAP_ID = 300;

    /// <summary>
    /// Kept between ticks because BeginTick updates each entry in place, including the attack
    /// button's state. It is indexed by slot, so it must hold at least as many entries as there are
    /// players.
    /// </summary>
    private readonly Input[] _inputs = new Input[Input.MAX_COUNT];

    public BenchMatch(int players)
    {
        Players = players;
        var simulationConfig = new SimulationConfig { Guid = new AssetGuid(SimulationConfig.DEFAULT_ID) };
        Config = new RuntimeConfig
        {
            Seed = 42,
            Map = new AssetGuid(MAP_ID),
            SimulationConfig = new AssetRef<SimulationConfig>(simulationConfig.Guid),
            PlayerCount = (byte)players,
            WaitingTime = Fixed64.Zero,
            StartTime = Fixed64.Zero,
            GameConfigData = new AssetGuid(RULES_ID),
        };
        var assets = new AssetDatabase();
        assets.Add(simulationConfig);
        // The duration is far beyond the ticks run here, because a match that ended during a
        // measurement would no longer do the work being measured.
        assets.Add(new GamePlayData { Guid = new AssetGuid(RULES_ID), GameDuration = Fixed64.FromInt(1_000_000) });
        assets.Add(new StatusData
        {
            Guid = new AssetGuid(STATUS_ID),
            RespawnTime = Fixed64.FromInt(3),
            TimeUntilRegen = Fixed64.FromInt(2),
            RegenRate = Fixed64.FromInt(5),
            InvincibleTime = Fixed64.One,
            InviTimerByPill = Fixed64.FromInt(4),
        });
        assets.Add(new CustomAnimatorGraph(
            [AnimatorVariableDefinition.Fixed("Speed"), AnimatorVariableDefinition.Bool("attack"), AnimatorVariableDefinition.Bool("idle"), AnimatorVariableDefinition.Bool("dead")],
            [new AnimatorStateDefinition { Name = "idle", Clip = "idle", Length = Fixed64.One }],
            [],
            "idle")
        { Guid = new AssetGuid(GRAPH_ID) });
        assets.Add(new EntityPrototype(
            [
                new ComponentTemplate<Transform3D>(Transform3D.Create(FixedVector3.Zero)),
                new ComponentTemplate<PhysicsBody3D>(PhysicsBody3D.CreateDynamic(Fixed64.One, PhysicsFreeze3D.AllRotation)),
                new ComponentTemplate<PhysicsCollider3D>(PhysicsCollider3D.Create(Shape3D.Capsule(Fixed64.Half, Fixed64.FromInt(2)), layer: 2)),
                new ComponentTemplate<MyPlayer>(default),
                new ComponentTemplate<CharacterMovement>(default),
                new ComponentTemplate<Status>(new Status { StatusData = new AssetRef<StatusData>(new AssetGuid(STATUS_ID)), CurrentHealth = Fixed64.FromInt(100) }),
                new ComponentTemplate<WeaponInventory>(default),
                new ComponentTemplate<SkillInventory>(default),
                new ComponentTemplate<CustomAnimator>(new CustomAnimator { Graph = new AssetRef<CustomAnimatorGraph>(new AssetGuid(GRAPH_ID)) }),
            ])
        { Guid = new AssetGuid(ROBOT_ID) });
        // Start positions need no components of their own; the map gives each one its place.
        assets.Add(new EntityPrototype([]) { Guid = new AssetGuid(START_ID) });
        // The count must equal the number of start entities that Map adds, which is why both take
        // the same player count.
        assets.Add(new EntityPrototype([new StartPositionsTemplate(players)]) { Guid = new AssetGuid(GAMEPLAY_ID) });
        assets.Add(Map(players));

        User = new FrameContextUser();
        Frame = BenchFrames.Create(assets, Config, simulationConfig, players, User);
        // Must come before the first Tick, whose BeginTick calls UpdatePlayerData to process the
        // messages set here.
        BenchFrames.Join(Frame, players, slot => new RuntimePlayer
        {
            UserID = $"user-{slot}",
            Nickname = $"Robot {slot}",
            hp = 100,
            moveSpd = 10 * slot,
            str = 2,
            CarPrototype = new EntityPrototypeRef(new AssetGuid(ROBOT_ID)),
            PlayerType = EPlayerType.Player,
        });
        Tick();
        // The join messages belong to the first tick only, so the tick input is cleared before the
        // rest run.
        Frame.ClearTickInput();
        // At 60 ticks a second this is two more seconds of match time, during which the match has
        // to reach the in-progress state.
        for (int i = 0; i < 120; i++)
        {
            Tick();
        }
        // Throws if play has not begun or a robot is missing, so a broken setup fails here instead
        // of giving figures for an idle match.
        BenchFrames.RequireStarted(Frame, players, "benchmark");
    }

    public int Players { get; }
    public RuntimeConfig Config { get; }
    public FrameContextUser User { get; }
    public Frame Frame { get; }

    /// <summary>One tick in the engine's order: inputs, player data, systems.</summary>
    public void Tick()
    {
        // Each robot aims along the side after the one it walks. On side 3 this passes 4, which
        // SideDirection wraps to 0. The static lambda captures nothing, so it adds no closure
        // allocation to the measured tick.
        BenchFrames.BeginTick(Frame, _inputs, Players, static (_, _, side) => BenchFrames.SideDirection(side + 1));
        Frame.UpdateSystems();
    }

    private static MapAsset Map(int players)
    {
        int columns = 6;
        var entities = new List<MapEntity3D>();
        for (int i = 0; i < players; i++)
        {
            // Fills rows of six, eight units apart. Player 7 gets column 1 and row 1, so x and z
            // are both 8 - 20 = -12.
            entities.Add(new MapEntity3D
            {
                Prototype = new EntityPrototypeRef(new AssetGuid(START_ID)),
                Position = new FixedVector3(Fixed64.FromInt(i % columns * 8 - 20), Fixed64.Zero, Fixed64.FromInt(i / columns * 8 - 20)),
            });
        }
        // Added after the start positions so that they keep indexes 0 to players - 1, which
        // StartPositionsTemplate looks up.
        entities.Add(new MapEntity3D { Prototype = new EntityPrototypeRef(new AssetGuid(GAMEPLAY_ID)) });
        // This box is long in x and closes the two z ends; the next one is long in z and closes
        // the x ends.
        var wall = ShapeConfig3D.Box(new FixedVector3(Fixed64.FromInt(40), Fixed64.FromInt(2), Fixed64.One));
        var side = ShapeConfig3D.Box(new FixedVector3(Fixed64.One, Fixed64.FromInt(2), Fixed64.FromInt(40)));
        var walls = new[]
        {
            new StaticCollider3D { Shape = wall, Position = new FixedVector3(0, 0, 40) },
            new StaticCollider3D { Shape = wall, Position = new FixedVector3(0, 0, -40) },
            new StaticCollider3D { Shape = side, Position = new FixedVector3(40, 0, 0) },
            new StaticCollider3D { Shape = side, Position = new FixedVector3(-40, 0, 0) },
        };
        return new MapAsset(walls, entities) { Guid = new AssetGuid(MAP_ID) };
    }

    /// <summary>The match entity of the bench map: its start positions are map entities 0 to n - 1.</summary>
    private sealed class StartPositionsTemplate(int count) : ComponentTemplate
    {
        /// <summary>
        /// Fills the list in map order, so entry i is map entity i, and sets the component only
        /// once the list is complete.
        /// </summary>
        public override void Apply(FrameBase frame, EntityHandle entity)
        {
            var list = frame.AllocateList<EntityHandle>(count);
            for (int i = 0; i < count; i++)
            {
                frame.ResolveList(list).Add(EntityTemplateSystem.FindMapEntity(frame, i));
            }
            frame.Set(entity, new Gameplay { StartPositions = list });
        }
    }
}
