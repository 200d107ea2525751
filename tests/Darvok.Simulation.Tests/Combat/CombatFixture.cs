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
using Darvok.Simulation.Model.Events;
using Darvok.Simulation.Tests.Fixtures;

namespace Darvok.Simulation.Tests.Combat;

/// <summary>What a combat test match holds besides its robots.</summary>
public sealed class CombatSetup
{
    public int PlayerCount { get; init; } = 2;
    public int UpdateRate { get; init; } = 60;

    /// <summary>Start positions, in order; robots are placed by hand after the start anyway.</summary>
    public FixedVector3[] Starts { get; init; } = [new(-20, 0, -20), new(20, 0, -20), new(-20, 0, 20), new(20, 0, 20)];

    /// <summary>The robot template's weapon assets by slot; slot 0 is the default weapon.</summary>
    public WeaponData?[] Weapons { get; init; } = new WeaponData?[WeaponInventory.SLOT_COUNT];

    /// <summary>Shots slot 0 holds when a robot is created.</summary>
    public int DefaultAmmo { get; init; } = 3;

    public List<AssetObject> Assets { get; } = [];
    public List<MapEntity3D> Entities { get; } = [];
    public List<StaticCollider3D> Walls { get; } = [];

    /// <summary>Each slot's player data; missing slots get <see cref="CombatFixture.Player"/>.</summary>
    public Dictionary<int, RuntimePlayer> Players { get; } = [];

    public Fixed64 InviTimerByPill { get; init; } = Fixed64.FromInt(3);
}

/// <summary>
/// A hand-made match for combat: the real schedule, robots with a weapon inventory, bullets,
/// pickups, bushes and walls as each test needs. Ticks are driven directly at 60 per second.
/// </summary>
public sealed class CombatFixture
{
    public const ulong RULES_ID = 100;
    public const ulong STATUS_ID = 101;
    public const ulong GRAPH_ID = 102;
    public const ulong ROBOT_ID = 200;
    public const ulong START_ID = 201;
    public const ulong GAMEPLAY_ID = 202;
    public const ulong MAP_ID = 300;

    public CombatFixture(CombatSetup setup)
    {
        Setup = setup;
        var simulationConfig = new SimulationConfig { Guid = new AssetGuid(SimulationConfig.DEFAULT_ID), Path = "test/config" };
        Config = new RuntimeConfig
        {
            Seed = 11,
            Map = new AssetGuid(MAP_ID),
            SimulationConfig = new AssetRef<SimulationConfig>(simulationConfig.Guid),
            PlayerCount = (byte)setup.PlayerCount,
            WaitingTime = Fixed64.FromInt(5),
            StartTime = Fixed64.FromRaw(Fixed64.ONE_RAW / 10),
            GameConfigData = new AssetGuid(RULES_ID),
        };
        var registry = new ComponentRegistry();
        PhysicsComponents.Register(registry);
        ComponentSetup.Register(registry);
        var assets = new AssetDatabase();
        assets.Add(simulationConfig);
        assets.Add(new GamePlayData { Guid = new AssetGuid(RULES_ID), Path = "test/rules", GameDuration = Fixed64.FromInt(600) });
        assets.Add(new StatusData
        {
            Guid = new AssetGuid(STATUS_ID),
            Path = "test/status",
            MaxHealth = Fixed64.FromInt(100),
            RespawnTime = Fixed64.FromInt(2),
            TimeUntilRegen = Fixed64.FromInt(100),
            RegenRate = Fixed64.Zero,
            InvincibleTime = Fixed64.Zero,
            InviTimerByPill = setup.InviTimerByPill,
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
        assets.Add(new EntityPrototype([new GameplayTemplate(Enumerable.Range(0, setup.Starts.Length))]) { Guid = new AssetGuid(GAMEPLAY_ID), Path = "test/gameplay" });
        assets.Add(CombatAssets.BulletPrototype());
        foreach (var weapon in setup.Weapons)
        {
            if (weapon != null && assets.FindAsset<WeaponData>(weapon.Guid) == null)
            {
                assets.Add(weapon);
            }
        }
        foreach (var asset in setup.Assets)
        {
            assets.Add(asset);
        }
        assets.Add(Map());

        var systems = SystemSetup.CreateSystems(Config, simulationConfig).Append(Hits);
        Context = new SimulationContext(registry, assets, systems, CommandSetup.CreateRegistry(Config, simulationConfig), setup.UpdateRate, setup.PlayerCount);
        Frame = new Frame(Context, Config, new FrameContextUser());
        Frame.Map = Config.Map;
        Frame.SeedRandom(Config.Seed);
        Frame.IsVerified = true;
        Frame.InitSystems();
    }

    public CombatSetup Setup { get; }

    /// <summary>Every <c>OnRobotHit</c> signal, in the order raised.</summary>
    public HitRecorder Hits { get; } = new();
    public RuntimeConfig Config { get; }
    public SimulationContext Context { get; }
    public Frame Frame { get; }

    /// <summary>The inputs the next ticks apply, by slot.</summary>
    public Input[] Inputs { get; } = new Input[Input.MAX_COUNT];

    /// <summary>Events of every tick since the last <see cref="ClearLog"/>.</summary>
    public List<object> Log { get; } = [];

    /// <summary>Index of the first extra map entity among the map's entities.</summary>
    public int FirstExtraEntity => Setup.Starts.Length + 1;

    public static RuntimePlayer Player(int slot, int hp = 100, int str = 1, int sta = 0, int atkSpd = 0) => new()
    {
        UserID = $"user-{slot}",
        Nickname = $"P{slot}",
        walletId = $"wallet-{slot}",
        id = $"robot-{slot}",
        name = "Robot",
        hp = hp,
        str = str,
        sta = sta,
        atkSpd = atkSpd,
        CarPrototype = new EntityPrototypeRef(new AssetGuid(ROBOT_ID)),
        PlayerType = EPlayerType.Player,
    };

    /// <summary>One tick: inputs (and commands), then the systems; the tick's events go to <see cref="Log"/>.</summary>
    public void Tick(Dictionary<int, Deterministic.Commands.DeterministicCommand>? commands = null)
    {
        Frame.Number++;
        ((FrameBase)Frame).Events.Clear();
        Frame.ClearTickInput();
        for (int slot = 0; slot < Setup.PlayerCount; slot++)
        {
            Frame.SetPlayerInput(slot, Inputs[slot]);
            if (commands != null && commands.TryGetValue(slot, out var command))
            {
                Frame.SetPlayerCommand(slot, command);
            }
        }
        Frame.UpdatePlayerData();
        Frame.UpdateSystems();
        var buffer = ((FrameBase)Frame).Events;
        for (int i = 0; i < buffer.Count; i++)
        {
            Log.Add(Decode(buffer[i]));
        }
    }

    public void Ticks(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Tick();
        }
    }

    public void ClearLog() => Log.Clear();

    public List<T> Logged<T>() => Log.OfType<T>().ToList();

    /// <summary>Joins every slot, ticks until play runs, and clears the log.</summary>
    public void StartMatch()
    {
        var data = new Dictionary<int, byte[]>();
        for (int slot = 0; slot < Setup.PlayerCount; slot++)
        {
            var player = Setup.Players.TryGetValue(slot, out var p) ? p : Player(slot);
            data[slot] = MatchFixture.Message(player, 100 + slot);
        }
        Frame.Number++;
        Frame.ClearTickInput();
        foreach (var (slot, message) in data)
        {
            Frame.SetIncomingPlayerData(slot, message);
        }
        Frame.UpdatePlayerData();
        Frame.UpdateSystems();
        for (int i = 0; i < 1000 && Frame.GetSingleton<Gameplay>().State != EGameplayState.InProgress; i++)
        {
            Tick();
        }
        Assert.Equal(EGameplayState.InProgress, Frame.GetSingleton<Gameplay>().State);
        ClearLog();
    }

    public EntityHandle Robot(int slot)
    {
        var robot = GameplaySystem.FindRobot(Frame, slot);
        Assert.True(robot.IsValid, $"slot {slot} has no robot");
        return robot;
    }

    /// <summary>Puts a robot at a place, at rest.</summary>
    public void Place(int slot, FixedVector3 position)
    {
        var robot = Robot(slot);
        Frame.Get<Transform3D>(robot).Position = position;
        Frame.Get<PhysicsBody3D>(robot).Velocity = FixedVector3.Zero;
    }

    public ref Weapon Weapon(int slot, int weaponSlot) => ref Frame.Get<WeaponInventory>(Robot(slot)).Weapons[weaponSlot];

    public ref WeaponInventory Inventory(int slot) => ref Frame.Get<WeaponInventory>(Robot(slot));

    /// <summary>The attack button of a slot as the next tick sees it.</summary>
    public void Attack(int slot, bool down) => Inputs[slot].Attack.Update(Frame.Number + 1, down);

    public void Aim(int slot, FixedVector2 aim) => Inputs[slot].AimDirection = aim;

    public List<EntityHandle> Bullets()
    {
        var bullets = new List<EntityHandle>();
        foreach (var item in Frame.Iterate<BulletFields>())
        {
            bullets.Add(item.Entity);
        }
        return bullets;
    }

    /// <summary>The entity created from the extra map entity at <paramref name="index"/> of <see cref="CombatSetup.Entities"/>.</summary>
    public EntityHandle MapEntity(int index) => EntityTemplateSystem.FindMapEntity(Frame, FirstExtraEntity + index);

    private static object Decode(Deterministic.Events.EventRecord record) =>
        DecodeAs<EventOnBulletDestroyed>(record) ?? DecodeAs<EventZoneTriggerIn>(record) ?? DecodeAs<EventZoneTriggerOut>(record)
        ?? DecodeAs<EventPickupCollected>(record) ?? DecodeAs<EventOnRobotChangeWeapon>(record) ?? DecodeAs<EventOnWeaponShoot>(record)
        ?? DecodeAs<EventAbilityTriggered>(record) ?? DecodeAs<EventOnRobotEmoji>(record) ?? DecodeAs<EventOnRobotTakeDamage>(record)
        ?? DecodeAs<EventOnRobotDeath>(record) ?? $"event {record.TypeId}";

    private static object? DecodeAs<T>(Deterministic.Events.EventRecord record) where T : unmanaged, Deterministic.Events.ISimulationEvent =>
        record.Is<T>() ? record.Read<T>() : null;

    private EntityPrototype RobotPrototype()
    {
        var inventory = new WeaponInventory();
        for (int i = 0; i < WeaponInventory.SLOT_COUNT; i++)
        {
            var weapon = Setup.Weapons[i];
            if (weapon == null)
            {
                continue;
            }
            inventory.WeaponsData[i] = weapon;
            inventory.Weapons[i].WeaponData = weapon;
        }
        inventory.Weapons[0].currentAmmo = Setup.DefaultAmmo;
        return new EntityPrototype(
            [
                new ComponentTemplate<Transform3D>(Transform3D.Create(FixedVector3.Zero)),
                new ComponentTemplate<PhysicsBody3D>(PhysicsBody3D.CreateDynamic(Fixed64.One, PhysicsFreeze3D.AllRotation | PhysicsFreeze3D.PositionY)),
                new ComponentTemplate<PhysicsCollider3D>(PhysicsCollider3D.Create(Shape3D.Sphere(Fixed64.Half), layer: 2)),
                new ComponentTemplate<MyPlayer>(default),
                new ComponentTemplate<CharacterMovement>(default),
                new ComponentTemplate<Status>(new Status { StatusData = new AssetRef<StatusData>(new AssetGuid(STATUS_ID)), CurrentHealth = Fixed64.FromInt(100) }),
                new ComponentTemplate<WeaponInventory>(inventory),
                new ComponentTemplate<SkillInventory>(default),
                new ComponentTemplate<CustomAnimator>(new CustomAnimator { Graph = new AssetRef<CustomAnimatorGraph>(new AssetGuid(GRAPH_ID)) }),
            ])
        { Guid = new AssetGuid(ROBOT_ID), Path = "test/robot" };
    }

    private MapAsset Map()
    {
        var entities = new List<MapEntity3D>();
        for (int i = 0; i < Setup.Starts.Length; i++)
        {
            entities.Add(new MapEntity3D { Name = $"start {i}", Prototype = new EntityPrototypeRef(new AssetGuid(START_ID)), Position = Setup.Starts[i] });
        }
        entities.Add(new MapEntity3D { Name = "match", Prototype = new EntityPrototypeRef(new AssetGuid(GAMEPLAY_ID)), Position = new FixedVector3(0, 0, -60) });
        entities.AddRange(Setup.Entities);
        return new MapAsset(Setup.Walls, entities) { Guid = new AssetGuid(MAP_ID), Path = "test/map" };
    }
}
