using System.Diagnostics;
using Darvok.Benchmarks.Simulation;
using Darvok.Bots;
using Darvok.Simulation.Content;
using Darvok.Simulation.Model;

namespace Darvok.Benchmarks.RealPlay;

/// <summary>
/// A match of the game's content from its first tick, every slot played by the bot brain: the
/// bots decide from the frame, then the tick runs in the runner's order.
/// </summary>
internal sealed class BotPlay
{
    private readonly BotBrain[] _brains;
    private readonly Input[] _inputs;

    public BotPlay(string mapName, int robots, int seed)
    {
        var content = GameContent.Load();
        var map = content.FindMap(mapName) ?? throw new ArgumentException($"No map is named {mapName}.", nameof(mapName));
        var config = content.CreateRuntimeConfig(map, robots, seed);
        Frame = BenchFrames.Create(content.Assets, config, content.SimulationConfig, robots, new FrameContextUser());
        BenchFrames.Join(Frame, robots, slot => BotPlayers.Create(slot));
        _brains = Enumerable.Range(0, robots).Select(slot => new BotBrain(slot, seed)).ToArray();
        _inputs = new Input[robots];
    }

    public Frame Frame { get; }

    /// <summary>The bots' inputs of the last step, by slot.</summary>
    public ReadOnlySpan<Input> Inputs => _inputs;

    /// <summary>The bots decide, then the next tick runs; returns the stopwatch ticks the tick took, the bots' decisions not counted.</summary>
    public long Step()
    {
        var frame = Frame;
        for (int slot = 0; slot < _brains.Length; slot++)
        {
            _inputs[slot] = _brains[slot].Think(frame, frame.Number + 1);
        }
        long start = Stopwatch.GetTimestamp();
        frame.Number++;
        ((Deterministic.Frames.FrameBase)frame).Events.Clear();
        for (int slot = 0; slot < _inputs.Length; slot++)
        {
            frame.SetPlayerInput(slot, _inputs[slot]);
        }
        frame.UpdatePlayerData();
        frame.UpdateSystems();
        frame.ClearTickInput();
        return Stopwatch.GetTimestamp() - start;
    }
}
