/*
 * Lets the session runner play a match described by a MatchFixture: context, map, seed and
 * configuration come from the fixture, and the session's start parameters are ignored. Frames made
 * by one instance share a single User object.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Serialization;
using Darvok.Deterministic.Session;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Tests.Fixtures;

/// <summary>The test fixture's match plugged into the session runner (a stand-in for the game's own session game).</summary>
public sealed class FixtureSessionGame : ISessionGame
{
    private readonly MatchFixture _match;

    public FixtureSessionGame(MatchFixture match) => _match = match;

    public FrameContextUser User { get; } = new();

    public SimulationContext CreateContext(SessionStartParameters parameters) => _match.CreateContext();

    public FrameBase CreateFrame(SimulationContext context) => new Frame(context, _match.Config, User);

    public void InitializeFrame(FrameBase frame, SessionStartParameters parameters)
    {
        frame.Map = _match.Config.Map;
        frame.SeedRandom(_match.Config.Seed);
    }

    public void ApplyInput(FrameBase frame, PlayerSlot slot, ReadOnlySpan<byte> input, InputFlags flags)
    {
        var f = (Frame)frame;
        var record = new Input();
        // Bytes 0 to 2 are aim, direction and flags; a fourth is optional and means attack when
        // non-zero. Three bytes thus give a released attack, and fewer than three an empty record.
        if (input.Length >= 3)
        {
            record.EncodedAimDirection = input[0];
            record.EncodedDirection = input[1];
            record.Flags = input[2];
            record.Attack.Update(frame.Number, input.Length > 3 && input[3] != 0);
        }
        f.SetPlayerInput(slot, record);
        // Stored even when the input was too short to be read.
        f.SetPlayerInputFlags(slot, (byte)flags);
    }

    public object? DecodePlayerData(byte[] message) => RuntimePlayer.FromByteArray(message);

    public ulong CalculateChecksum(FrameBase frame) => frame.CalculateChecksum();
}
