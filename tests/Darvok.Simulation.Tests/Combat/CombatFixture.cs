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
    public CombatFixture(CombatSetup setup)
    {
        Setup = setup;
        var simulationConfig = TestMatchAssets.SimulationConfig();
        Config = TestMatchAssets.RuntimeConfig(simulationConfig, 11, setup.PlayerCount, Fixed64.FromInt(5), Fixed64.FromRaw(Fixed64.ONE_RAW / 10));
        var assets = new AssetDatabase();
        assets.Add(simulationConfig);
        assets.Add(TestMatchAssets.Rules(Fixed64.FromInt(600)));
        assets.Add(TestMatchAssets.Status(Fixed64.FromInt(2), Fixed64.FromInt(100), Fixed64.Zero, Fixed64.Zero, setup.InviTimerByPill));
        assets.Add(TestMatchAssets.AnimatorGraph());
        assets.Add(TestMatchAssets.RobotPrototype(PhysicsFreeze3D.AllRotation | PhysicsFreeze3D.PositionY, Fixed64.FromInt(100), RobotInventory()));
        assets.Add(TestMatchAssets.StartPrototype());
        assets.Add(TestMatchAssets.GameplayPrototype(setup.Starts.Length));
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

        Context = TestMatchFrames.Context(Config, simulationConfig, assets, [Hits], setup.UpdateRate, setup.PlayerCount);
        Frame = new Frame(Context, Config, new FrameContextUser());
        TestMatchFrames.Start(Frame, Config);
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

    public static RuntimePlayer Player(int slot, int hp = 100, int str = 1, int sta = 0, int atkSpd = 0)
    {
        var player = TestMatchAssets.Player(slot);
        player.hp = hp;
        player.str = str;
        player.sta = sta;
        player.atkSpd = atkSpd;
        return player;
    }

    /// <summary>One tick: inputs (and commands), then the systems; the tick's events go to <see cref="Log"/>.</summary>
    public void Tick(Dictionary<int, Deterministic.Commands.DeterministicCommand>? commands = null)
    {
        TestMatchFrames.Tick(Frame, Inputs, Setup.PlayerCount, commands: commands);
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
            data[slot] = TestMatchFrames.Message(player, 100 + slot);
        }
        TestMatchFrames.Tick(Frame, Inputs, Setup.PlayerCount, data);
        TestMatchFrames.TickUntilInProgress(Frame, () => Tick());
        ClearLog();
    }

    public EntityHandle Robot(int slot) => TestMatchFrames.Robot(Frame, slot);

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

    /// <summary>The robot template's weapons: each slot's asset, and the default weapon's shots.</summary>
    private WeaponInventory RobotInventory()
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
        return inventory;
    }

    private MapAsset Map()
    {
        var entities = new List<MapEntity3D>();
        for (int i = 0; i < Setup.Starts.Length; i++)
        {
            entities.Add(TestMatchAssets.Start(i, Setup.Starts[i], FixedQuaternion.Identity));
        }
        entities.Add(TestMatchAssets.Match(new FixedVector3(0, 0, -60)));
        entities.AddRange(Setup.Entities);
        return TestMatchAssets.Map(Setup.Walls, entities);
    }
}
