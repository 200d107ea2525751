/*
 * Turns the match configuration into bytes and back through one field sequence that serves both
 * directions. ToByteArray and FromByteArray each set up a BitStream and call Serialize, which
 * handles the engine fields and then hands over to SerializeUserData for the rest. Only the AI
 * player list branches on the stream's direction, because its length must be known before the
 * array can be created. Fields carry no tags, so writer and reader must agree on their order.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>The match configuration: the same bytes on every peer.</summary>
public sealed class RuntimeConfig
{
    /// <summary>Bytes of the buffer the stream form is written into.</summary>
    public const int BUFFER_SIZE = 1024;

    public int Seed;
    public AssetGuid Map;
    public AssetRefSimulationConfig SimulationConfig;
    public byte PlayerCount;
    public byte AIPlayerCount;
    public bool FillInAIOnStart;
    public Fixed64 WaitingTime;
    public Fixed64 StartTime;
    public RuntimePlayer[]? AIPlayers;
    public AssetGuid GameConfigData;

    /// <summary>Seed, map and engine configuration, then the game's own fields.</summary>
    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref Seed);
        // The id goes through a local that the stream can take by reference: writing leaves it
        // unchanged, reading replaces it, and the rebuilt Map is right either way.
        ulong map = Map.Value;
        stream.Serialize(ref map);
        Map = new AssetGuid(map);
        ulong simulationConfig = SimulationConfig.Id.Value;
        stream.Serialize(ref simulationConfig);
        SimulationConfig = new(new AssetGuid(simulationConfig));
        SerializeUserData(stream);
    }

    public void SerializeUserData(BitStream stream)
    {
        stream.Serialize(ref PlayerCount);
        stream.Serialize(ref AIPlayerCount);
        stream.Serialize(ref FillInAIOnStart);
        stream.Serialize(ref WaitingTime);
        stream.Serialize(ref StartTime);
        ulong gameConfig = GameConfigData.Value;
        stream.Serialize(ref gameConfig);
        GameConfigData = new AssetGuid(gameConfig);

        if (stream.Writing)
        {
            // A null list is written as length 0 and so reads back as an empty array, not null. A
            // null element would throw here.
            var players = AIPlayers ?? Array.Empty<RuntimePlayer>();
            stream.WriteInt(players.Length);
            foreach (var player in players)
            {
                player.SerializeUserData(stream);
            }
            return;
        }

        int count = stream.ReadInt();
        // Each player takes well over 8 bits, so a count beyond the remaining bits is malformed.
        if (count < 0 || count > (stream.CapacityBits - stream.Position) / 8)
        {
            // Thrown before the array is allocated, so a corrupt count can't request huge memory.
            // With 83 bits left the limit is 83 / 8 = 10, and a count of 11 is refused.
            throw new BitStreamException($"A match configuration with {count} AI players is malformed.");
        }
        AIPlayers = new RuntimePlayer[count];
        for (int i = 0; i < count; i++)
        {
            AIPlayers[i] = new RuntimePlayer();
            AIPlayers[i].SerializeUserData(stream);
        }
    }

    public static byte[] ToByteArray(RuntimeConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var stream = new BitStream(new byte[BUFFER_SIZE]) { Writing = true };
        config.Serialize(stream);
        return stream.ToArray();
    }

    public static RuntimeConfig FromByteArray(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var config = new RuntimeConfig();
        config.Serialize(new BitStream(data) { Writing = false });
        return config;
    }
}
