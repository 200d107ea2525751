using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Heap;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Random;

namespace Darvok.Deterministic.Frames;

/// <summary>
/// One tick's whole simulation state: entities and components, the frame heap, the engine's
/// state (tick number, generator, enabled systems), the game's globals (in a derived class),
/// the per-tick input side (player data, commands) and run-time assets. Frames are plain data:
/// the runner copies them every tick for prediction and rollback, and a copy allocates nothing
/// once the destination has grown to the source's size.
/// </summary>
public partial class FrameBase : IAssetResolver
{
    private EngineState _state;

    public FrameBase(SimulationContext context)
    {
        Context = context ?? throw new ArgumentNullException(nameof(context));
        _storages = new ComponentStorage?[context.Components.StorageTableSize];
        var types = context.Components.Types;
        _storageList = new ComponentStorage[types.Count];
        for (int i = 0; i < types.Count; i++)
        {
            var storage = types[i].CreateStorage();
            _storages[types[i].GlobalId] = storage;
            _storageList[i] = storage;
        }
        _state.DeltaTime = context.DeltaTime;
        foreach (var system in context.Systems)
        {
            _state.Systems.Set(system.RuntimeIndex, system.StartEnabled);
        }
    }

    /// <summary>The definition this frame belongs to.</summary>
    public SimulationContext Context { get; }

    /// <summary>The tick number.</summary>
    public int Number
    {
        get => _state.Number;
        set => _state.Number = value;
    }

    /// <summary>Seconds per tick.</summary>
    public Fixed64 DeltaTime
    {
        get => _state.DeltaTime;
        set => _state.DeltaTime = value;
    }

    /// <summary>The map asset of the match.</summary>
    public Core.AssetGuid Map
    {
        get => _state.Map;
        set => _state.Map = value;
    }

    /// <summary>Ticks per second.</summary>
    public int UpdateRate => Context.UpdateRate;

    /// <summary>Player slots of the match.</summary>
    public int PlayerCount => Context.PlayerCount;

    /// <summary>True while the frame simulates a tick whose inputs are all confirmed.</summary>
    public bool IsVerified { get; set; }

    public bool IsPredicted => !IsVerified;

    /// <summary>The deterministic random generator, by reference.</summary>
    public ref RngSession RNG => ref _state.Rng;

    /// <summary>The engine's plain state, by reference (for the game's globals serializer).</summary>
    public ref EngineState Engine => ref _state;

    public FrameHeap Heap { get; } = new();

    public DynamicAssetDatabase DynamicAssets { get; } = new();

    /// <summary>The events raised while this frame simulated its tick.</summary>
    public EventBuffer Events { get; } = new();

    /// <summary>Raises an event; a verified-only event raised in a predicted tick is dropped.</summary>
    /// <returns>Whether the event was buffered.</returns>
    public bool RaiseEvent<T>(in T ev) where T : unmanaged, ISimulationEvent
    {
        if (T.VerifiedOnly && !IsVerified)
        {
            return false;
        }
        Events.Add(_state.Number, in ev);
        return true;
    }

    /// <summary>Seeds the generator; peers seed from the same match configuration.</summary>
    public void SeedRandom(int seed) => _state.Rng = RngSession.FromSeed(seed);

    public override string ToString() => $"{GetType().Name}(tick {Number}, {(IsVerified ? "verified" : "predicted")}, {EntityCount} entities)";
}
