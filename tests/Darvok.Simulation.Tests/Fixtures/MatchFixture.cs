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
    public static readonly Fixed64 StartSpacing = Fixed64.FromInt(5);

    public MatchFixture(MatchOptions? options = null)
    {
        Options = options ?? new MatchOptions();
        Config = TestMatchAssets.RuntimeConfig(TestMatchAssets.SimulationConfig(), Options.Seed, Options.PlayerCount, Options.WaitingTime, Options.StartTime);
        Context = CreateContext();
        User = new FrameContextUser();
        Frame = NewFrame();
        TestMatchFrames.Start(Frame, Config);
    }

    /// <summary>A new definition of this match: its own registry, assets and system instances.</summary>
    public SimulationContext CreateContext()
    {
        var assets = new AssetDatabase();
        var simulationConfig = TestMatchAssets.SimulationConfig();
        assets.Add(simulationConfig);
        assets.Add(TestMatchAssets.Rules(Options.GameDuration));
        assets.Add(TestMatchAssets.Status(Options.RespawnTime, Options.TimeUntilRegen, Options.RegenRate, Options.InvincibleTime, Options.InviTimerByPill));
        assets.Add(TestMatchAssets.AnimatorGraph());
        assets.Add(TestMatchAssets.RobotPrototype(PhysicsFreeze3D.AllRotation, Options.TemplateHealth, default));
        assets.Add(TestMatchAssets.StartPrototype());
        assets.Add(TestMatchAssets.GameplayPrototype(Options.StartPositions));
        assets.Add(Map());
        return TestMatchFrames.Context(Config, simulationConfig, assets, Options.ExtraSystems, Options.UpdateRate, Options.PlayerCount);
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

    public static RuntimePlayer Player(int slot, int hp = 100, int moveSpd = 40, int str = 2, EPlayerType type = EPlayerType.Player)
    {
        var player = TestMatchAssets.Player(slot);
        player.hp = hp;
        player.moveSpd = moveSpd;
        player.str = str;
        player.PlayerType = type;
        return player;
    }

    /// <summary>The raw message a client sends: the player's stream form, then its actor number.</summary>
    public static byte[] Message(RuntimePlayer player, int actorId) => TestMatchFrames.Message(player, actorId);

    /// <summary>
    /// One tick in the engine's order: the slots' inputs, the player data that arrived, then the
    /// systems. <paramref name="data"/> maps slots to raw messages; <paramref name="commands"/> to commands.
    /// </summary>
    public void Tick(Dictionary<int, byte[]>? data = null, Dictionary<int, DeterministicCommand>? commands = null, Dictionary<int, byte>? flags = null) =>
        TickFrame(Frame, data, commands, flags);

    /// <summary>One tick of another frame of this match, with the same inputs.</summary>
    public void TickFrame(Frame frame, Dictionary<int, byte[]>? data = null, Dictionary<int, DeterministicCommand>? commands = null, Dictionary<int, byte>? flags = null) =>
        TestMatchFrames.Tick(frame, Inputs, Options.PlayerCount, data, commands, flags);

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
        TestMatchFrames.TickUntilInProgress(Frame, () => Tick());
    }

    public ref Gameplay Gameplay => ref Frame.GetSingleton<Gameplay>();

    /// <summary>The robot of a slot.</summary>
    public EntityHandle Robot(int slot) => TestMatchFrames.Robot(Frame, slot);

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

    private MapAsset Map()
    {
        var entities = new List<MapEntity3D>();
        for (int i = 0; i < Options.StartPositions; i++)
        {
            entities.Add(TestMatchAssets.Start(i, StartPosition(i), Options.StartRotation));
        }
        entities.Add(TestMatchAssets.Match(new FixedVector3(0, 0, -10)));
        var walls = Options.Wall
            ? new[] { new StaticCollider3D { Name = "wall", Shape = ShapeConfig3D.Box(new FixedVector3(Fixed64.FromInt(3), Fixed64.One, Fixed64.Half)), Position = new FixedVector3(0, 0, 22) } }
            : [];
        return TestMatchAssets.Map(walls, entities);
    }
}
