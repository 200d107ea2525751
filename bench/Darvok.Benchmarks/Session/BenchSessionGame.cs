/*
 * Supplies the small simulation that the session runner benchmarks drive. CreateContext registers
 * the components and systems, and InitializeFrame fills a frame with robots. ApplyInput then
 * stores each slot's bytes in the frame, where the move system reads them, while the other two
 * systems run timers down and raise an event. Because the input is part of the frame, it has to be
 * copied along with the rest whenever one frame is restored from another.
 */
using Darvok.Benchmarks.Frames;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Systems;

namespace Darvok.Benchmarks.Session;

/// <summary>Per-slot input in the globals, as a game keeps it.</summary>
public sealed class BenchSessionFrame : FrameBase
{
    public readonly sbyte[] MoveX = new sbyte[PlayerSlot.MAX_PLAYERS];
    public readonly sbyte[] MoveY = new sbyte[PlayerSlot.MAX_PLAYERS];

    public BenchSessionFrame(SimulationContext context)
        : base(context)
    {
    }

    protected override void CopyGameStateFrom(FrameBase other)
    {
        // The other frame must be a BenchSessionFrame too, or the cast throws. Copying values
        // rather than array references keeps later input on one frame out of the other.
        var source = (BenchSessionFrame)other;
        source.MoveX.AsSpan().CopyTo(MoveX);
        source.MoveY.AsSpan().CopyTo(MoveY);
    }
}

public struct BenchMovedEvent : ISimulationEvent
{
    public EntityHandle Robot;
    public static int EventId => 0;
}

/// <summary>Moves every robot by its slot's input.</summary>
public sealed class BenchMoveSystem : SystemBase
{
    public override void Update(FrameBase frame)
    {
        var game = (BenchSessionFrame)frame;
        var filter = frame.Filter<BenchTransform, BenchMovement>();
        while (filter.Next(out _))
        {
            ref var transform = ref filter.Component1;
            int slot = filter.Component2.Player.Index;
            // Velocity is set first because the next line moves the robot by it. All robots of a
            // slot read the same pair of values.
            transform.Velocity = new FixedVector3(game.MoveX[slot], 0, game.MoveY[slot]);
            transform.Position = transform.Position + transform.Velocity * frame.DeltaTime;
        }
    }
}

/// <summary>Runs every robot's timers down.</summary>
public sealed class BenchStatusSystem : SystemBase
{
    public override void Update(FrameBase frame)
    {
        foreach (var item in frame.Iterate<BenchStatus>())
        {
            ref var status = ref item.Component;
            status.Timer = status.Timer - frame.DeltaTime;
            // The timer starts at one and is set back to one here, so health rises by one about
            // every 60 ticks at 60 ticks a second.
            if (status.Timer <= Fixed64.Zero)
            {
                status.Timer = Fixed64.One;
                status.Health = status.Health + Fixed64.One;
            }
        }
    }
}

/// <summary>Raises an event for one robot a tick, as a busy match does.</summary>
public sealed class BenchEventSystem : SystemBase
{
    public override void Update(FrameBase frame)
    {
        var filter = frame.Filter<BenchTransform, BenchStatus>();
        int index = 0;
        while (filter.Next(out var robot))
        {
            // The index is compared before it is incremented, so tick 31 picks index 1, the second
            // robot the filter yields. With 30 robots exactly one matches on each tick.
            if (index++ == frame.Number % 30)
            {
                frame.RaiseEvent(new BenchMovedEvent { Robot = robot });
            }
        }
    }
}

/// <summary>30 robots with three components each and three systems.</summary>
public sealed class BenchSessionGame : ISessionGame
{
    public SimulationContext CreateContext(SessionStartParameters parameters)
    {
        var registry = new ComponentRegistry();
        registry.Register<BenchTransform>(serializer: BenchSerializers.Transform);
        registry.Register<BenchStatus>(serializer: BenchSerializers.Status);
        registry.Register<BenchMovement>(serializer: BenchSerializers.Movement);
        var systems = new SystemBase[] { new BenchMoveSystem(), new BenchStatusSystem(), new BenchEventSystem() };
        return new SimulationContext(registry, new AssetDatabase(), systems, null, 60, parameters.PlayerCount);
    }

    public FrameBase CreateFrame(SimulationContext context) => new BenchSessionFrame(context);

    public void InitializeFrame(FrameBase frame, SessionStartParameters parameters)
    {
        frame.SeedRandom(1);
        for (int i = 0; i < 30; i++)
        {
            var robot = frame.Create();
            frame.Add(robot, new BenchTransform { Position = new FixedVector3(i, 0, 0) });
            frame.Add(robot, new BenchStatus { Health = 100, Timer = Fixed64.One });
            // Deals robots out to the slots in turn. With four players, slots 0 and 1 get eight
            // robots each and slots 2 and 3 get seven. A player count of zero would throw here.
            frame.Add(robot, new BenchMovement { Player = i % parameters.PlayerCount });
        }
    }

    public void ApplyInput(FrameBase frame, PlayerSlot slot, ReadOnlySpan<byte> input, InputFlags flags)
    {
        var game = (BenchSessionFrame)frame;
        // A missing byte counts as zero, so empty input stops the slot's robots instead of
        // repeating their last move. The cast keeps the bits, so 255 becomes -1.
        game.MoveX[slot.Index] = input.Length > 0 ? (sbyte)input[0] : (sbyte)0;
        game.MoveY[slot.Index] = input.Length > 1 ? (sbyte)input[1] : (sbyte)0;
    }

    public object? DecodePlayerData(byte[] message) => message;

    public ulong CalculateChecksum(FrameBase frame) => frame.CalculateChecksum();
}
