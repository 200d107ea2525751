using Darvok.Simulation.Model;

namespace Darvok.Client.Online.Rooms;

/// <summary>The match configuration a room carries: its <see cref="Simulation.Model.RuntimeConfig"/> in byte form.</summary>
public sealed class MatchConfig
{
    public RuntimeConfig RuntimeConfig { get; set; } = new();

    public byte[] Serialize() => RuntimeConfig.ToByteArray(RuntimeConfig);

    public byte[] GetData() => Serialize();

    public void Deserialize(byte[] data) => RuntimeConfig = RuntimeConfig.FromByteArray(data);

    public void SetData(byte[] data) => Deserialize(data);
}
