using System.Buffers.Binary;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;

namespace Darvok.Benchmarks.Simulation;

/// <summary>What the benchmark matches share: building the frame, joining robots and the walking inputs.</summary>
internal static class BenchFrames
{
    private const int SIDE_TICKS = 30;
    private static readonly byte[] SquareWalk = [1, 46, 91, 136];

    /// <summary>A frame of the match's real schedule at 60 ticks a second, ready for its first tick.</summary>
    public static Frame Create(AssetDatabase assets, RuntimeConfig config, SimulationConfig simulationConfig, int players, FrameContextUser user)
    {
        var components = new ComponentRegistry();
        PhysicsComponents.Register(components);
        ComponentSetup.Register(components);
        var context = new SimulationContext(components, assets, SystemSetup.CreateSystems(config, simulationConfig),
            CommandSetup.CreateRegistry(config, simulationConfig), 60, players);
        var frame = new Frame(context, config, user) { Map = config.Map, IsVerified = true };
        frame.SeedRandom(config.Seed);
        frame.InitSystems();
        return frame;
    }

    /// <summary>Hands every slot's player to the next tick, slot i as actor i + 1.</summary>
    public static void Join(Frame frame, int players, Func<int, RuntimePlayer> player)
    {
        for (int slot = 0; slot < players; slot++)
        {
            var body = RuntimePlayer.ToByteArray(player(slot));
            var message = new byte[body.Length + 4];
            body.CopyTo(message, 0);
            BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(body.Length), slot + 1);
            frame.SetIncomingPlayerData(slot, message);
        }
    }

    /// <summary>Fails the benchmark unless play runs with every robot in it.</summary>
    public static void RequireStarted(Frame frame, int players, string what)
    {
        if (frame.GetSingleton<Gameplay>().State != EGameplayState.InProgress || frame.ComponentCount<MyPlayer>() != players)
        {
            throw new InvalidOperationException($"The {what} match did not start.");
        }
    }

    /// <summary>
    /// Opens a tick in the engine's order: every robot walks round a square, a side every half
    /// second, pressing attack now and then and aiming by <paramref name="aim"/> (tick, slot, side
    /// of the square); then the player data and a cleared event buffer. Returns the tick number.
    /// </summary>
    public static int BeginTick(Frame frame, Input[] inputs, int players, Func<int, int, int, byte> aim)
    {
        int tick = ++frame.Number;
        for (int slot = 0; slot < players; slot++)
        {
            ref var input = ref inputs[slot];
            int side = (tick / SIDE_TICKS + slot) & 3;
            input.EncodedDirection = SquareWalk[side];
            input.EncodedAimDirection = aim(tick, slot, side);
            input.Attack.Update(tick, (tick + slot) % 20 < 3);
            frame.SetPlayerInput(slot, input);
        }
        frame.UpdatePlayerData();
        ((FrameBase)frame).Events.Clear();
        return tick;
    }

    /// <summary>The encoded direction of a side of the square.</summary>
    public static byte SideDirection(int side) => SquareWalk[side & 3];
}
