using System.Buffers.Binary;
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Commands;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Simulation.Tests.Fixtures;

/// <summary>Options of a hand-made test match.</summary>
public sealed record MatchOptions
{
    public int PlayerCount { get; init; } = 2;
    public int StartPositions { get; init; } = 4;
    public int Seed { get; init; } = 7;
    public int UpdateRate { get; init; } = 10;
    public Fixed64 WaitingTime { get; init; } = Fixed64.FromInt(5);
    public Fixed64 StartTime { get; init; } = Fixed64.FromInt(1);
    public Fixed64 GameDuration { get; init; } = Fixed64.FromInt(60);
    public Fixed64 RespawnTime { get; init; } = Fixed64.FromInt(2);
    public Fixed64 TimeUntilRegen { get; init; } = Fixed64.FromInt(2);
    public Fixed64 RegenRate { get; init; } = Fixed64.FromInt(10);
    public Fixed64 InvincibleTime { get; init; } = Fixed64.One;
    public Fixed64 InviTimerByPill { get; init; } = Fixed64.FromInt(3);
    public Fixed64 TemplateHealth { get; init; } = Fixed64.FromInt(100);

    /// <summary>Rotation of every start position.</summary>
    public FixedQuaternion StartRotation { get; init; } = FixedQuaternion.Identity;

    /// <summary>A wall across x = 0 from z = 20 to z = 24.</summary>
    public bool Wall { get; init; }

    /// <summary>Systems placed after the match's own, for tests that watch signals.</summary>
    public SystemBase[] ExtraSystems { get; init; } = [];
}

/// <summary>
/// A small match built by hand: a map with start positions in a row along x and a match entity,
/// a robot template, and the match's real schedule. Ticks are driven directly.
/// </summary>
public sealed class MatchFixture
{
    public const ulong RULES_ID = 100;
    public const ulong STATUS_ID = 101;
    public const ulong GRAPH_ID = 102;
    public const ulong ROBOT_ID = 200;
    public const ulong START_ID = 201;
    public const ulong GAMEPLAY_ID = 202;
    public const ulong MAP_ID = 300;
    public static readonly Fixed64 StartSpacing = Fixed64.FromInt(5);

    public MatchFixture(MatchOptions? options = null)
    {
        Options = options ?? new MatchOptions();
        var simulationConfig = new SimulationConfig { Guid = new AssetGuid(SimulationConfig.DEFAULT_ID), Path = "test/config" };
        Config = new RuntimeConfig
        {
            Seed = Options.Seed,
            Map = new AssetGuid(MAP_ID),
            SimulationConfig = new AssetRef<SimulationConfig>(simulationConfig.Guid),
            PlayerCount = (byte)Options.PlayerCount,
            WaitingTime = Options.WaitingTime,
            StartTime = Options.StartTime,
            GameConfigData = new AssetGuid(RULES_ID),
        };

        Context = CreateContext();
        User = new FrameContextUser();
        Frame = NewFrame();
        Frame.Map = Config.Map;
        Frame.SeedRandom(Config.Seed);
        Frame.IsVerified = true;
        Frame.InitSystems();
    }

    /// <summary>A new definition of this match: its own registry, assets and system instances.</summary>
    public SimulationContext CreateContext()
    {
        var registry = new ComponentRegistry();
        PhysicsComponents.Register(registry);
        ComponentSetup.Register(registry);
        var assets = new AssetDatabase();
        var simulationConfig = new SimulationConfig { Guid = new AssetGuid(SimulationConfig.DEFAULT_ID), Path = "test/config" };
        assets.Add(simulationConfig);
        assets.Add(new GamePlayData { Guid = new AssetGuid(RULES_ID), Path = "test/rules", GameDuration = Options.GameDuration });
        assets.Add(new StatusData
        {
            Guid = new AssetGuid(STATUS_ID),
            Path = "test/status",
            MaxHealth = Fixed64.FromInt(100),
            RespawnTime = Options.RespawnTime,
            TimeUntilRegen = Options.TimeUntilRegen,
            RegenRate = Options.RegenRate,
            InvincibleTime = Options.InvincibleTime,
            InviTimerByPill = Options.InviTimerByPill,
        });
        assets.Add(new CustomAnimatorGraph(
            [
                AnimatorVariableDefinition.Fixed("Speed"),
                AnimatorVariableDefinition.Bool("attack"),
                AnimatorVariableDefinition.Bool("idle", true),
                AnimatorVariableDefinition.Bool("dead"),
            ],
            [new AnimatorStateDefinition { Name = "idle", Clip = "idle", Length = Fixed64.One }],
            [],
            "idle")
        { Guid = new AssetGuid(GRAPH_ID), Path = "test/graph" });
        assets.Add(RobotPrototype());
        assets.Add(new EntityPrototype([]) { Guid = new AssetGuid(START_ID), Path = "test/start" });
        assets.Add(new EntityPrototype([new GameplayTemplate(Enumerable.Range(0, Options.StartPositions))])
        {
            Guid = new AssetGuid(GAMEPLAY_ID),
            Path = "test/gameplay",
        });
        assets.Add(Map());

        var systems = SystemSetup.CreateSystems(Config, simulationConfig).Concat(Options.ExtraSystems);
        return new SimulationContext(registry, assets, systems, CommandSetup.CreateRegistry(Config, simulationConfig), Options.UpdateRate, Options.PlayerCount);
    }

    public MatchOptions Options { get; }
    public RuntimeConfig Config { get; }
    public SimulationContext Context { get; }
    public FrameContextUser User { get; }

    /// <summary>The frame being simulated.</summary>
    public Frame Frame { get; }

    /// <summary>The inputs the next ticks apply, by slot.</summary>
    public Input[] Inputs { get; } = new Input[Input.MAX_COUNT];

    /// <summary>A blank frame of this match (same context and match data).</summary>
    public Frame NewFrame() => new(Context, Config, User);

    public static RuntimePlayer Player(int slot, int hp = 100, int moveSpd = 40, int str = 2, EPlayerType type = EPlayerType.Player) => new()
    {
        UserID = $"user-{slot}",
        Nickname = $"P{slot}",
        walletId = $"wallet-{slot}",
        id = $"robot-{slot}",
        name = "Robot",
        hp = hp,
        moveSpd = moveSpd,
        str = str,
        CarPrototype = new EntityPrototypeRef(new AssetGuid(ROBOT_ID)),
        PlayerType = type,
    };

    /// <summary>The raw message a client sends: the player's stream form, then its actor number.</summary>
    public static byte[] Message(RuntimePlayer player, int actorId)
    {
        var body = RuntimePlayer.ToByteArray(player);
        var message = new byte[body.Length + 4];
        body.CopyTo(message, 0);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(body.Length), actorId);
        return message;
    }

    /// <summary>
    /// One tick in the engine's order: the slots' inputs, the player data that arrived, then the
    /// systems. <paramref name="data"/> maps slots to raw messages; <paramref name="commands"/> to commands.
    /// </summary>
    public void Tick(Dictionary<int, byte[]>? data = null, Dictionary<int, DeterministicCommand>? commands = null, Dictionary<int, byte>? flags = null) =>
        TickFrame(Frame, data, commands, flags);

    /// <summary>One tick of another frame of this match, with the same inputs.</summary>
    public void TickFrame(Frame frame, Dictionary<int, byte[]>? data = null, Dictionary<int, DeterministicCommand>? commands = null, Dictionary<int, byte>? flags = null)
    {
        frame.Number++;
        ((FrameBase)frame).Events.Clear();
        frame.ClearTickInput();
        for (int slot = 0; slot < Options.PlayerCount; slot++)
        {
            frame.SetPlayerInput(slot, Inputs[slot]);
            frame.SetPlayerInputFlags(slot, flags != null && flags.TryGetValue(slot, out var f) ? f : (byte)0);
            if (commands != null && commands.TryGetValue(slot, out var command))
            {
                frame.SetPlayerCommand(slot, command);
            }
            if (data != null && data.TryGetValue(slot, out var message))
            {
                frame.SetIncomingPlayerData(slot, message);
            }
        }
        frame.UpdatePlayerData();
        frame.UpdateSystems();
    }

    public void Ticks(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Tick();
        }
    }

    /// <summary>Sends every slot's data in one tick, slot i as actor 100 + i.</summary>
    public void Join(params RuntimePlayer[] players)
    {
        var data = new Dictionary<int, byte[]>();
        for (int i = 0; i < players.Length; i++)
        {
            data[i] = Message(players[i], 100 + i);
        }
        Tick(data);
    }

    /// <summary>Joins the default players of every slot and ticks until play runs.</summary>
    public void StartMatch()
    {
        Join(Enumerable.Range(0, Options.PlayerCount).Select(slot => Player(slot)).ToArray());
        for (int i = 0; i < 1000 && Gameplay.State != EGameplayState.InProgress; i++)
        {
            Tick();
        }
        Assert.Equal(EGameplayState.InProgress, Gameplay.State);
    }

    public ref Gameplay Gameplay => ref Frame.GetSingleton<Gameplay>();

    /// <summary>The robot of a slot.</summary>
    public EntityHandle Robot(int slot)
    {
        var robot = GameplaySystem.FindRobot(Frame, slot);
        Assert.True(robot.IsValid, $"slot {slot} has no robot");
        return robot;
    }

    public IEnumerable<EntityHandle> Robots()
    {
        var robots = new List<EntityHandle>();
        foreach (var item in Frame.Iterate<MyPlayer>())
        {
            robots.Add(item.Entity);
        }
        return robots;
    }

    /// <summary>The events of the last tick of type <typeparamref name="T"/>.</summary>
    public List<T> Events<T>() where T : unmanaged, Deterministic.Events.ISimulationEvent
    {
        var events = new List<T>();
        var buffer = ((FrameBase)Frame).Events;
        for (int i = 0; i < buffer.Count; i++)
        {
            if (buffer[i].Is<T>())
            {
                events.Add(buffer[i].Read<T>());
            }
        }
        return events;
    }

    public static FixedVector3 StartPosition(int index) => new(StartSpacing * index, Fixed64.Zero, Fixed64.Zero);

    private EntityPrototype RobotPrototype() => new(
        [
            new ComponentTemplate<Transform3D>(Transform3D.Create(FixedVector3.Zero)),
            new ComponentTemplate<PhysicsBody3D>(PhysicsBody3D.CreateDynamic(Fixed64.One, PhysicsFreeze3D.AllRotation)),
            new ComponentTemplate<PhysicsCollider3D>(PhysicsCollider3D.Create(Shape3D.Sphere(Fixed64.Half), layer: 2)),
            new ComponentTemplate<MyPlayer>(default),
            new ComponentTemplate<CharacterMovement>(default),
            new ComponentTemplate<Status>(new Status { StatusData = new AssetRef<StatusData>(new AssetGuid(STATUS_ID)), CurrentHealth = Options.TemplateHealth }),
            new ComponentTemplate<WeaponInventory>(default),
            new ComponentTemplate<SkillInventory>(default),
            new ComponentTemplate<CustomAnimator>(new CustomAnimator { Graph = new AssetRef<CustomAnimatorGraph>(new AssetGuid(GRAPH_ID)) }),
        ])
    { Guid = new AssetGuid(ROBOT_ID), Path = "test/robot" };

    private MapAsset Map()
    {
        var entities = new List<MapEntity3D>();
        for (int i = 0; i < Options.StartPositions; i++)
        {
            entities.Add(new MapEntity3D
            {
                Name = $"start {i}",
                Prototype = new EntityPrototypeRef(new AssetGuid(START_ID)),
                Position = StartPosition(i),
                Rotation = Options.StartRotation,
            });
        }
        entities.Add(new MapEntity3D { Name = "match", Prototype = new EntityPrototypeRef(new AssetGuid(GAMEPLAY_ID)), Position = new FixedVector3(0, 0, -10) });
        var walls = Options.Wall
            ? new[] { new StaticCollider3D { Name = "wall", Shape = ShapeConfig3D.Box(new FixedVector3(Fixed64.FromInt(3), Fixed64.One, Fixed64.Half)), Position = new FixedVector3(0, 0, 22) } }
            : [];
        return new MapAsset(walls, entities) { Guid = new AssetGuid(MAP_ID), Path = "test/map" };
    }
}
