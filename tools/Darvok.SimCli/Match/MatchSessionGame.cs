using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Serialization;
using Darvok.Deterministic.Session;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;

namespace Darvok.SimCli.Match;

/// <summary>
/// The match as the session runner sees it: the content's assets, the match's components,
/// systems and commands, the input record and player data of the match, and every verified
/// checksum recorded by tick.
/// </summary>
public sealed class MatchSessionGame : ISessionGame
{
    public const int UPDATE_RATE = 60;

    // Three bytes, the button's state byte and its tick: what Input.Serialize reads.
    private const int INPUT_BYTES = 8;

    private readonly GameContent _content;
    private readonly byte[] _inputScratch = new byte[Input.SIZE];
    private readonly BitStream _inputStream = new(new byte[Input.SIZE]);
    private RuntimeConfig? _config;

    public MatchSessionGame(GameContent content, FrameContextUser? frameContext = null)
    {
        _content = content ?? throw new ArgumentNullException(nameof(content));
        FrameContext = frameContext ?? new FrameContextUser();
    }

    /// <summary>The per-match context every frame of this game shares.</summary>
    public FrameContextUser FrameContext { get; }

    /// <summary>The match configuration, decoded when the context was created.</summary>
    public RuntimeConfig Config => _config ?? throw new InvalidOperationException("The session has not started.");

    /// <summary>Verified checksums by tick, as they were computed.</summary>
    public SortedDictionary<int, ulong> Checksums { get; } = new();

    public SimulationContext CreateContext(SessionStartParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        _config = RuntimeConfig.FromByteArray(parameters.RuntimeConfig);
        var simulationConfig = _content.Assets.FindAsset(_config.SimulationConfig) ?? _content.SimulationConfig;
        return CreateContext(_content.Assets, _config, simulationConfig, parameters.PlayerCount);
    }

    /// <summary>The match's simulation definition over <paramref name="assets"/>.</summary>
    public static SimulationContext CreateContext(AssetDatabase assets, RuntimeConfig config, SimulationConfig simulationConfig, int playerCount)
    {
        var components = new ComponentRegistry();
        PhysicsComponents.Register(components);
        ComponentSetup.Register(components);
        var systems = SystemSetup.CreateSystems(config, simulationConfig);
        var commands = CommandSetup.CreateRegistry(config, simulationConfig);
        return new SimulationContext(components, assets, systems, commands, UPDATE_RATE, playerCount);
    }

    public FrameBase CreateFrame(SimulationContext context) => new Frame(context, Config, FrameContext);

    public void InitializeFrame(FrameBase frame, SessionStartParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.SeedRandom(Config.Seed);
        frame.Map = Config.Map;
    }

    public void ApplyInput(FrameBase frame, PlayerSlot slot, ReadOnlySpan<byte> input, InputFlags flags)
    {
        var match = (Frame)frame;
        match.SetPlayerInput(slot, Read(input));
        match.SetPlayerInputFlags(slot, (byte)flags);
    }

    public object? DecodePlayerData(byte[] message) => RuntimePlayer.FromByteArray(message);

    public ulong CalculateChecksum(FrameBase frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ulong checksum = frame.CalculateChecksum();
        Checksums[frame.Number] = checksum;
        return checksum;
    }

    /// <summary>An input record from its wire bytes; an empty or short record is no input at all.</summary>
    public Input Read(ReadOnlySpan<byte> bytes)
    {
        var input = default(Input);
        if (bytes.Length < INPUT_BYTES)
        {
            return input;
        }
        int length = Math.Min(bytes.Length, _inputScratch.Length);
        bytes[..length].CopyTo(_inputScratch);
        _inputStream.SetBuffer(_inputScratch, length);
        _inputStream.Reading = true;
        Input.Serialize(ref input, _inputStream);
        return input;
    }
}
