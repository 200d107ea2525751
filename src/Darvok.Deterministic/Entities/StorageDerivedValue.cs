namespace Darvok.Deterministic.Entities;

/// <summary>
/// A number a subsystem worked out from one storage's contents, never part of the frame's state:
/// it holds while the storage's <see cref="ComponentStorage.Version"/> and the frame's tick are
/// the ones recorded with it.
/// </summary>
internal struct StorageDerivedValue
{
    public long Value;
    public long Version;
    public int Tick;
    public bool IsSet;

    public readonly bool HoldsFor(long version, int tick) => IsSet && Version == version && Tick == tick;

    public void Record(long value, long version, int tick)
    {
        Value = value;
        Version = version;
        Tick = tick;
        IsSet = true;
    }
}
