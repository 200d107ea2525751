using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;

namespace Darvok.Bots.Tests;

/// <summary>Frames of the game's own match for bots to play: the real schedule on a map of the content.</summary>
internal static class BotMatchFrames
{
    /// <summary>A frame of the match before its first tick, its systems started.</summary>
    public static Frame Create(GameContent content, string mapName, int players, int seed)
    {
        var map = content.FindMap(mapName)!;
        var config = content.CreateRuntimeConfig(map, players, seed);
        var registry = new ComponentRegistry();
        PhysicsComponents.Register(registry);
        ComponentSetup.Register(registry);
        var context = new SimulationContext(registry, content.Assets, SystemSetup.CreateSystems(config, content.SimulationConfig),
            CommandSetup.CreateRegistry(config, content.SimulationConfig), 60, players);
        var frame = new Frame(context, config, new FrameContextUser()) { Map = map.Guid, IsVerified = true };
        frame.SeedRandom(config.Seed);
        frame.InitSystems();
        return frame;
    }

    /// <summary>Every slot's bot player joins, slot i as actor i + 1.</summary>
    public static void Join(Frame frame, int players)
    {
        for (int slot = 0; slot < players; slot++)
        {
            var player = BotPlayers.Create(slot);
            frame.SetPlayerDataRecord(slot, new RuntimePlayerData(slot + 1, RuntimePlayer.ToByteArray(player), player));
            foreach (var handler in frame.Signals<ISignalOnPlayerDataSet>())
            {
                handler.OnPlayerDataSet(frame, slot);
            }
        }
    }
}
