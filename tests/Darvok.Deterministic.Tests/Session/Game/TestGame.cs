using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Commands;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Systems;

namespace Darvok.Deterministic.Tests.Session.Game;

/// <summary>
/// A tiny game for the runner: robots spawned from player data, moved by input, a ping
/// command, a counter that input can switch off, and every verified checksum recorded.
/// </summary>
public sealed class TestGame : ISessionGame
{
    public const int SEED = 77;

    /// <summary>Added to every checksum: a peer with another salt disagrees with the rest.</summary>
    public ulong ChecksumSalt { get; init; }

    public List<(int Tick, ulong Checksum)> Checksums { get; } = new();

    /// <summary>Every tick the counter system ran in, on any frame.</summary>
    public List<(int Tick, bool Verified)> CounterRuns { get; } = new();

    public SimulationContext CreateContext(SessionStartParameters parameters)
    {
        var components = new ComponentRegistry();
        components.Register<TestRobot>(serializer: TestRobot.Serialize);
        var commands = new CommandRegistry();
        commands.Register<PingCommand>();
        var systems = new SystemBase[]
        {
            new SpawnSystem(), new MoveSystem(), new PingSystem(), new StopSystem(), new CounterSystem(CounterRuns),
        };
        return new SimulationContext(components, new AssetDatabase(), systems, commands, 60, parameters.PlayerCount);
    }

    public FrameBase CreateFrame(SimulationContext context) => new TestFrame(context);

    public void InitializeFrame(FrameBase frame, SessionStartParameters parameters) => frame.SeedRandom(SEED);

    public void ApplyInput(FrameBase frame, PlayerSlot slot, ReadOnlySpan<byte> input, InputFlags flags)
    {
        ref var record = ref ((TestFrame)frame).Input(slot);
        record = TestInput.Read(input);
        record.Present = (flags & InputFlags.PlayerNotPresent) == 0;
    }

    public object? DecodePlayerData(byte[] message) => TestPlayerData.Decode(message);

    public ulong CalculateChecksum(FrameBase frame)
    {
        ulong checksum = frame.CalculateChecksum() + ChecksumSalt;
        Checksums.Add((frame.Number, checksum));
        return checksum;
    }
}
