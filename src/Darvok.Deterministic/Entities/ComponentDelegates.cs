using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Entities;

/// <summary>Writes or reads a component's fields, in the component's declared field order.</summary>
public delegate void ComponentSerializer<T>(ref T component, FrameSerializer serializer) where T : unmanaged;

/// <summary>Runs just before a component leaves an entity (removal or entity destruction).</summary>
public delegate void ComponentRemovedHook<T>(FrameBase frame, EntityHandle entity, ref T component) where T : unmanaged;
