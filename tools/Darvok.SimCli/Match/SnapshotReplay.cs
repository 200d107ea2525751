using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Players;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Checksum;
using Darvok.Simulation.Model;

namespace Darvok.SimCli.Match;

/// <summary>
/// Replays a recorded match from a snapshot: the frame is read back from the snapshot's bytes
/// (which checks the checksum it carries), then every later tick is simulated from the
/// recording in the runner's order (inputs, player data, systems) and its checksum compared
/// with the one the match computed.
/// </summary>
public static class SnapshotReplay
{
    /// <summary>The first tick whose checksum differs, or null when all agree.</summary>
    public static int? Run(MatchPlan plan, byte[] snapshot, MatchRecording recording, IReadOnlyDictionary<int, ulong> expected, FrameContextUser original, int lastTick)
    {
        var context = new FrameContextUser { StartPositions = original.StartPositions.ToArray() };
        foreach (var (robot, player) in original.Players)
        {
            context.Players[robot] = player;
        }
        var game = new MatchSessionGame(plan.Content, context);
        var simulation = game.CreateContext(new SessionStartParameters
        {
            Game = game,
            Transport = new OfflineTransport(),
            RuntimeConfig = plan.ConfigBytes,
            PlayerCount = plan.Players,
        });
        var frame = (Frame)game.CreateFrame(simulation);
        frame.Deserialize(snapshot);
        if (!expected.TryGetValue(frame.Number, out ulong atSnapshot) || frame.CalculateChecksum() != atSnapshot)
        {
            return frame.Number;
        }
        for (int tick = frame.Number + 1; tick <= lastTick; tick++)
        {
            Simulate(frame, game, recording, tick);
            if (!expected.TryGetValue(tick, out ulong checksum) || frame.CalculateChecksum() != checksum)
            {
                return tick;
            }
        }
        return null;
    }

    private static void Simulate(Frame frame, MatchSessionGame game, MatchRecording recording, int tick)
    {
        frame.Number = tick;
        frame.IsVerified = true;
        ((FrameBase)frame).Events.Clear();
        frame.ClearTickInput();
        for (int slot = 0; slot < recording.PlayerCount; slot++)
        {
            var input = recording.Input(tick, slot, out var flags);
            game.ApplyInput(frame, slot, input, flags);
            frame.SetPlayerCommand(slot, null);
        }
        var arrived = recording.PlayerData(tick);
        foreach (var (slot, message) in arrived)
        {
            int actorId = BitConverter.ToInt32(message, message.Length - sizeof(int));
            frame.SetIncomingPlayerData(slot, message);
            frame.SetPlayerDataRecord(slot, new PlayerDataRecord(actorId, message, game.DecodePlayerData(message)));
        }
        foreach (var (slot, _) in arrived.OrderBy(p => p.Slot.Index))
        {
            foreach (var handler in frame.Signals<ISignalOnPlayerDataSet>())
            {
                handler.OnPlayerDataSet(frame, slot);
            }
        }
        frame.UpdateSystems();
    }
}
