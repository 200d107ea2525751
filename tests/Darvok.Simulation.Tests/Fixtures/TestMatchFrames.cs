using System.Buffers.Binary;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Commands;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Simulation.Tests.Fixtures;

/// <summary>Builds and drives the frames of hand-made test matches, the way the engine does.</summary>
public static class TestMatchFrames
{
    /// <summary>A match definition: its own component registry, the given assets and the match's real schedule.</summary>
    public static SimulationContext Context(RuntimeConfig config, SimulationConfig simulationConfig, AssetDatabase assets,
        IEnumerable<SystemBase> extraSystems, int updateRate, int playerCount)
    {
        var registry = new ComponentRegistry();
        PhysicsComponents.Register(registry);
        ComponentSetup.Register(registry);
        var systems = SystemSetup.CreateSystems(config, simulationConfig).Concat(extraSystems);
        return new SimulationContext(registry, assets, systems, CommandSetup.CreateRegistry(config, simulationConfig), updateRate, playerCount);
    }

    /// <summary>Readies a new frame as a session does before its first tick.</summary>
    public static void Start(Frame frame, RuntimeConfig config)
    {
        frame.Map = config.Map;
        frame.SeedRandom(config.Seed);
        frame.IsVerified = true;
        frame.InitSystems();
    }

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
    public static void Tick(Frame frame, Input[] inputs, int playerCount, Dictionary<int, byte[]>? data = null,
        Dictionary<int, DeterministicCommand>? commands = null, Dictionary<int, byte>? flags = null)
    {
        frame.Number++;
        ((FrameBase)frame).Events.Clear();
        frame.ClearTickInput();
        for (int slot = 0; slot < playerCount; slot++)
        {
            frame.SetPlayerInput(slot, inputs[slot]);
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

    /// <summary>The robot of a slot, which must exist.</summary>
    public static EntityHandle Robot(Frame frame, int slot)
    {
        var robot = GameplaySystem.FindRobot(frame, slot);
        Assert.True(robot.IsValid, $"slot {slot} has no robot");
        return robot;
    }

    /// <summary>Ticks until play runs, at most 1000 ticks, and requires that it does.</summary>
    public static void TickUntilInProgress(Frame frame, Action tick)
    {
        for (int i = 0; i < 1000 && frame.GetSingleton<Gameplay>().State != EGameplayState.InProgress; i++)
        {
            tick();
        }
        Assert.Equal(EGameplayState.InProgress, frame.GetSingleton<Gameplay>().State);
    }
}
