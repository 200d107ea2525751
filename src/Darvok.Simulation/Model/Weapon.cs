using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>One weapon slot of a robot: ammunition and timers.</summary>
public struct Weapon
{
#pragma warning disable IDE1006 // field names, letter for letter
    public int currentAmmo;
    public Bool32 IsRecharging;
    public Bool32 TriggerShoot;
    public AssetRefWeaponData WeaponData;
    public CooldownBehavior TimeControl;
    public Fixed64 DelayToStartRechargeTimer;
    public Fixed64 FireRateTimer;
    public Fixed64 RechargeRate;
    public Fixed64 chargeTime;
    public Fixed64 warmTime;
#pragma warning restore IDE1006

    // The fields are written in memory order, all at full width, so where the stream takes raw
    // runs the weapon goes as two: the three 32-bit fields, then everything from the asset on
    // (the gap between them is alignment padding that is never written). Checked once, so a
    // layout that ever differs falls back to the field-by-field writes.
    private static readonly int HeadBytes = HeadLength();
    private static readonly int TailStart = TailOffset();

    /// <summary>
    /// Writes or reads the weapons one after the other, as <see cref="Serialize"/> does each,
    /// without the element serializer's delegate; a checksum takes them in one run.
    /// </summary>
    public static void SerializeAll(Span<Weapon> weapons, FrameSerializer serializer)
    {
        const int WRITTEN_BYTES = 68;
        if (HeadBytes == 12 && TailStart == 16 && serializer.TryReserveRaw(weapons.Length * WRITTEN_BYTES, out var run))
        {
            // Straight into the checksum's block in wide words: a general copy per run costs more
            // to set up than the run takes, and the weapons are half the values of a frame.
            ref byte to = ref MemoryMarshal.GetReference(run);
            for (int i = 0; i < weapons.Length; i++)
            {
                // The first store also covers the padding after the three 32-bit fields; the
                // second lands on those four bytes, so only written bytes remain.
                ref byte from = ref Unsafe.As<Weapon, byte>(ref weapons[i]);
                Unsafe.WriteUnaligned(ref to, Unsafe.ReadUnaligned<Vector128<byte>>(ref from));
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref to, 12), Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref from, 16)));
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref to, 28), Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref from, 32)));
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref to, 44), Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref from, 48)));
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref to, 60), Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref from, 64)));
                to = ref Unsafe.Add(ref to, WRITTEN_BYTES);
            }
            return;
        }
        for (int i = 0; i < weapons.Length; i++)
        {
            Serialize(ref weapons[i], serializer);
        }
    }

    public static void Serialize(ref Weapon value, FrameSerializer serializer)
    {
        if (HeadBytes > 0 && serializer.CanWriteRaw)
        {
            var image = MemoryMarshal.AsBytes(new ReadOnlySpan<Weapon>(ref value));
            serializer.WriteRaw(image[..HeadBytes]);
            serializer.WriteRaw(image[TailStart..]);
            return;
        }
        serializer.Serialize(ref value.currentAmmo);
        serializer.Serialize(ref value.IsRecharging);
        serializer.Serialize(ref value.TriggerShoot);
        serializer.Serialize(ref value.WeaponData);
        CooldownBehavior.Serialize(ref value.TimeControl, serializer);
        serializer.Serialize(ref value.DelayToStartRechargeTimer);
        serializer.Serialize(ref value.FireRateTimer);
        serializer.Serialize(ref value.RechargeRate);
        serializer.Serialize(ref value.chargeTime);
        serializer.Serialize(ref value.warmTime);
    }

    private static int HeadLength()
    {
        Weapon probe = default;
        bool head = RawLayout.OffsetOf(ref probe, ref probe.currentAmmo) == 0
            && RawLayout.OffsetOf(ref probe, ref probe.IsRecharging) == 4
            && RawLayout.OffsetOf(ref probe, ref probe.TriggerShoot) == 8
            && Unsafe.SizeOf<Bool32>() == 4;
        int tail = TailOffset();
        bool rest = Unsafe.SizeOf<AssetRefWeaponData>() == 8 && Unsafe.SizeOf<CooldownBehavior>() == 8 && Unsafe.SizeOf<Fixed64>() == 8
            && RawLayout.OffsetOf(ref probe, ref probe.TimeControl) == tail + 8
            && RawLayout.OffsetOf(ref probe, ref probe.DelayToStartRechargeTimer) == tail + 16
            && RawLayout.OffsetOf(ref probe, ref probe.FireRateTimer) == tail + 24
            && RawLayout.OffsetOf(ref probe, ref probe.RechargeRate) == tail + 32
            && RawLayout.OffsetOf(ref probe, ref probe.chargeTime) == tail + 40
            && RawLayout.OffsetOf(ref probe, ref probe.warmTime) == tail + 48
            && Unsafe.SizeOf<Weapon>() == tail + 56;
        return head && rest ? 12 : 0;
    }

    private static int TailOffset()
    {
        Weapon probe = default;
        return RawLayout.OffsetOf(ref probe, ref probe.WeaponData);
    }
}
