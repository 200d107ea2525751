using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;

namespace Darvok.Deterministic.Systems;

/// <summary>
/// Marker of a signal interface. A signal is a synchronous call, inside a tick, to every enabled
/// system that implements the interface, in schedule order.
/// </summary>
public interface ISignal
{
}

/// <summary>Raised when a player's data arrived and was taken into the frame.</summary>
public interface ISignalOnPlayerDataSet : ISignal
{
    void OnPlayerDataSet(FrameBase frame, PlayerSlot player);
}

/// <summary>Raised when a component of type <typeparamref name="T"/> was added to an entity.</summary>
public interface ISignalOnComponentAdded<T> : ISignal where T : unmanaged
{
    void OnAdded(FrameBase frame, EntityHandle entity, ref T component);
}

/// <summary>Raised just before a component of type <typeparamref name="T"/> leaves an entity.</summary>
public interface ISignalOnComponentRemoved<T> : ISignal where T : unmanaged
{
    void OnRemoved(FrameBase frame, EntityHandle entity, ref T component);
}

/// <summary>Raised by the physics step when another entity's collider starts overlapping a trigger.</summary>
public interface ISignalOnTriggerEnter3D : ISignal
{
    void OnTriggerEnter3D(FrameBase frame, EntityHandle trigger, EntityHandle other);
}

/// <summary>Raised by the physics step when an overlap with a trigger ends (also when a collider is disabled or removed).</summary>
public interface ISignalOnTriggerExit3D : ISignal
{
    void OnTriggerExit3D(FrameBase frame, EntityHandle trigger, EntityHandle other);
}
