/*
 * Supplies the six component structs stored by the frame benchmarks, with one serializer for each.
 * A serializer takes its component by reference and hands over the fields in declaration order:
 * bytes and integers through the serializer's stream, engine types through the serializer itself,
 * and the player slot as its index. FrameBenchmarks.Setup pairs each struct with its serializer,
 * so a new field is serialized only once its serializer names it too.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Benchmarks.Frames;

// Shaped like the game's robot components: vectors, timers, flags and handles.
public struct BenchTransform { public FixedVector3 Position; public FixedVector3 Velocity; }
public struct BenchStatus { public Fixed64 Health; public Fixed64 Timer; public Bool32 IsDead; public int Deaths; }
public struct BenchMovement { public byte Flags; public PlayerSlot Player; public Fixed64 Acceleration; }
public struct BenchWeapon { public int Ammo; public Fixed64 FireRate; public Fixed64 Cooldown; public AssetGuid Data; }
public struct BenchPlayer { public byte Flags; public int Kills; public int Deaths; public FixedVector2 Aim; }
public struct BenchBullet { public EntityHandle Source; public Fixed64 Time; public FixedVector3 Direction; }

public static class BenchSerializers
{
    public static void Transform(ref BenchTransform c, FrameSerializer s) { s.Serialize(ref c.Position); s.Serialize(ref c.Velocity); }
    public static void Status(ref BenchStatus c, FrameSerializer s) { s.Serialize(ref c.Health); s.Serialize(ref c.Timer); s.Serialize(ref c.IsDead); s.Stream.Serialize(ref c.Deaths); }
    /// <summary>
    /// The stream needs an int variable to refer to, so the slot's index passes through a local;
    /// assigning it back lets a value the stream puts there reach the component.
    /// </summary>
    public static void Movement(ref BenchMovement c, FrameSerializer s) { s.Stream.Serialize(ref c.Flags); int p = c.Player.Index; s.Stream.Serialize(ref p); c.Player = p; s.Serialize(ref c.Acceleration); }
    public static void Weapon(ref BenchWeapon c, FrameSerializer s) { s.Stream.Serialize(ref c.Ammo); s.Serialize(ref c.FireRate); s.Serialize(ref c.Cooldown); s.Serialize(ref c.Data); }
    public static void Player(ref BenchPlayer c, FrameSerializer s) { s.Stream.Serialize(ref c.Flags); s.Stream.Serialize(ref c.Kills); s.Stream.Serialize(ref c.Deaths); s.Serialize(ref c.Aim); }
    public static void Bullet(ref BenchBullet c, FrameSerializer s) { s.Serialize(ref c.Source); s.Serialize(ref c.Time); s.Serialize(ref c.Direction); }
}
