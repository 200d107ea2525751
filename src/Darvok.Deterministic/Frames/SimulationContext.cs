/*
 * Holds the setup that the frames of one simulation share. The constructor validates it, numbers
 * the systems by position, then locks the component registry and freezes the assets. FrameBase
 * reads it to size its component storages, take the tick length and mark which systems start
 * enabled. After construction this class changes only its signal handler tables, which
 * GetSignalHandlers fills on first request, reading without a lock and writing under one.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Commands;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Systems;

namespace Darvok.Deterministic.Frames;

/// <summary>
/// What every frame of one simulation shares and nothing changes while it runs: the component
/// registry, the authored assets, the system schedule, the command registry and the tick rate.
/// </summary>
public sealed class SimulationContext
{
    private readonly SystemBase[] _systems;
    /// <summary>
    /// Indexed by SignalTypeId; a published array is never written again, only replaced, so readers
    /// need no lock.
    /// </summary>
    private object?[] _signalTables = new object?[16];
    private readonly object _signalLock = new();

    public SimulationContext(
        ComponentRegistry components,
        AssetDatabase assets,
        IEnumerable<SystemBase> systems,
        CommandRegistry? commands = null,
        int updateRate = 60,
        int playerCount = 1)
    {
        ArgumentNullException.ThrowIfNull(components);
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(systems);
        if (updateRate <= 0 || updateRate > 1000)
        {
            throw new ArgumentOutOfRangeException(nameof(updateRate), updateRate, "The tick rate is between 1 and 1000 ticks per second.");
        }
        if (playerCount < 0 || playerCount > Core.PlayerSlot.MAX_PLAYERS)
        {
            throw new ArgumentOutOfRangeException(nameof(playerCount), playerCount, $"A match has 0 to {Core.PlayerSlot.MAX_PLAYERS} player slots.");
        }
        Components = components;
        Assets = assets;
        Commands = commands ?? new CommandRegistry();
        UpdateRate = updateRate;
        // The division truncates the raw value: at 60 ticks per second 65536 / 60 gives 1092, so
        // 60 ticks add up to 65520, just short of one second.
        DeltaTime = Fixed64.One / updateRate;
        PlayerCount = playerCount;
        _systems = systems.ToArray();
        if (_systems.Length > SystemSet.CAPACITY)
        {
            throw new ArgumentException($"A schedule holds at most {SystemSet.CAPACITY} systems.", nameof(systems));
        }
        for (int i = 0; i < _systems.Length; i++)
        {
            // A negative index means not yet scheduled. A system may be reused at the same
            // position, but listing one instance twice throws, because its second position differs
            // from the index just assigned.
            if (_systems[i].RuntimeIndex >= 0 && _systems[i].RuntimeIndex != i)
            {
                throw new ArgumentException($"System {_systems[i]} is already part of another schedule.", nameof(systems));
            }
            _systems[i].RuntimeIndex = i;
        }
        components.Lock();
        assets.Freeze();
    }

    public ComponentRegistry Components { get; }

    public AssetDatabase Assets { get; }

    public CommandRegistry Commands { get; }

    /// <summary>The schedule: index = runtime index = position.</summary>
    public IReadOnlyList<SystemBase> Systems => _systems;

    public int UpdateRate { get; }

    /// <summary>Seconds per tick: 1 / <see cref="UpdateRate"/> in fixed point.</summary>
    public Fixed64 DeltaTime { get; }

    public int PlayerCount { get; }

    /// <summary>The index of the first system of type <paramref name="type"/>, or −1.</summary>
    public int IndexOfSystem(Type type)
    {
        // Subclasses and interface implementers match too, so schedule order decides between
        // several candidates.
        for (int i = 0; i < _systems.Length; i++)
        {
            if (type.IsInstanceOfType(_systems[i]))
            {
                return i;
            }
        }
        return -1;
    }

    internal SignalHandlers<T> GetSignalHandlers<T>() where T : class, ISignal
    {
        int id = SignalTypeId<T>.Id;
        var tables = Volatile.Read(ref _signalTables);
        if (id < tables.Length && tables[id] is SignalHandlers<T> cached)
        {
            return cached;
        }
        lock (_signalLock)
        {
            // Read again under the lock, since another thread may have published this entry after
            // the first read.
            tables = _signalTables;
            if (id < tables.Length && tables[id] is SignalHandlers<T> raced)
            {
                return raced;
            }
            // Copies even when id already fits, so unlocked readers never see an array change; id
            // 20 grows 16 slots to 21.
            var grown = new object?[System.Math.Max(tables.Length, id + 1)];
            tables.CopyTo(grown, 0);
            var handlers = new SignalHandlers<T>(_systems);
            grown[id] = handlers;
            Volatile.Write(ref _signalTables, grown);
            return handlers;
        }
    }
}
