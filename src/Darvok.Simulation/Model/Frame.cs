using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>The match's frame: the engine frame plus the match globals, player data and context.</summary>
public sealed partial class Frame : FrameBase
{
    private FrameGlobals _globals;

    public Frame(SimulationContext context, RuntimeConfig runtimeConfig, FrameContextUser frameContext)
        : base(context)
    {
        RuntimeConfig = runtimeConfig ?? throw new ArgumentNullException(nameof(runtimeConfig));
        Context = frameContext ?? throw new ArgumentNullException(nameof(frameContext));
    }

    /// <summary>The match configuration, the same on every peer.</summary>
    public RuntimeConfig RuntimeConfig { get; }

    /// <summary>This peer's per-match context; shared by every copy of the frame.</summary>
    public new FrameContextUser Context { get; }

    /// <summary>The engine's definition of the simulation.</summary>
    public SimulationContext Simulation => base.Context;

    /// <summary>The match globals, by reference.</summary>
    public ref FrameGlobals Global => ref _globals;

    /// <summary>The slot's player data, or null when none has arrived.</summary>
    /// <remarks>The session runner stores the engine's record with the decoded player; the frame's own intake stores <see cref="RuntimePlayerData"/>.</remarks>
    public RuntimePlayer? GetPlayerData(PlayerSlot player) => GetPlayerDataRecord(player) switch
    {
        RuntimePlayerData data => data.Player,
        { Decoded: RuntimePlayer decoded } => decoded,
        _ => null,
    };

    /// <summary>The slot's input record of this tick, by reference.</summary>
    public ref Input GetPlayerInput(PlayerSlot player)
    {
        if ((uint)player.Index >= Input.MAX_COUNT)
        {
            throw new ArgumentOutOfRangeException(nameof(player), player.Index, "A player slot is between 0 and 29.");
        }
        return ref _globals.input[player.Index];
    }

    /// <summary>Copies the record's codes and flags, and updates the attack button for this tick.</summary>
    public void SetPlayerInput(PlayerSlot player, Input input)
    {
        ref var slot = ref GetPlayerInput(player);
        slot.EncodedAimDirection = input.EncodedAimDirection;
        slot.EncodedDirection = input.EncodedDirection;
        slot.Flags = input.Flags;
        slot.Attack.Update(Number, input.Attack.IsDown);
    }

    protected override void CopyGameStateFrom(FrameBase other)
    {
        var frame = (Frame)other;
        _globals = frame._globals;
        CopyTickInputFrom(frame);
    }

    /// <summary>The globals in the match's order: map, connections, delta time, navigation, inputs, generator, bookkeeping, systems, physics (the trigger overlaps).</summary>
    public override void SerializeGlobals(FrameSerializer serializer)
    {
        var stream = serializer.Stream;
        serializer.Serialize(ref Engine.Map);
        serializer.Serialize(ref _globals.PlayerLastConnectionState);
        serializer.Serialize(ref Engine.DeltaTime);
        serializer.Serialize(ref _globals.NavMeshRegions);
        serializer.SerializeArray<Input>(_globals.input);
        SerializeRandom(serializer);
        // The engine's bookkeeping: the tick number travels with snapshots, not in the state.
        SerializeSystems(serializer);
        SerializePhysicsState(serializer);
    }
}
