using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>A robot's life: health, death, respawn, invulnerability and invisibility.</summary>
public struct Status
{
    /// <summary>Copied from the template; nothing changes it.</summary>
    public int DisconnectedTicks;
    public Bool32 IsDead;
    /// <summary>Hidden by a bush.</summary>
    public Bool32 IsInvisible;
    public Bool32 IsInvisibleByPill;
    public AssetRefStatusData StatusData;
    public Fixed64 CurrentHealth;
    public Fixed64 InviTimerByPill;
    public Fixed64 InvincibleTimer;
    /// <summary>A whole-number counter over the start positions, advanced at every death.</summary>
    public Fixed64 NextRespawnPos;
    /// <summary>Seconds until regeneration starts; negative while regenerating.</summary>
    public Fixed64 RegenTimer;
    public Fixed64 RespawnTimer;

    // Every field is a 32- or 64-bit number written in memory order with no gap between them, so
    // where the stream takes raw runs the whole component goes as one; checked once, so a layout
    // that ever differs falls back to the field-by-field writes.
    private static readonly bool IsRawImage = CheckRawImage();

    public static void Serialize(ref Status value, FrameSerializer serializer)
    {
        if (IsRawImage && serializer.CanWriteRaw)
        {
            serializer.WriteRaw(MemoryMarshal.AsBytes(new ReadOnlySpan<Status>(ref value)));
            return;
        }
        serializer.Serialize(ref value.DisconnectedTicks);
        serializer.Serialize(ref value.IsDead);
        serializer.Serialize(ref value.IsInvisible);
        serializer.Serialize(ref value.IsInvisibleByPill);
        serializer.Serialize(ref value.StatusData);
        serializer.Serialize(ref value.CurrentHealth);
        serializer.Serialize(ref value.InviTimerByPill);
        serializer.Serialize(ref value.InvincibleTimer);
        serializer.Serialize(ref value.NextRespawnPos);
        serializer.Serialize(ref value.RegenTimer);
        serializer.Serialize(ref value.RespawnTimer);
    }

    private static bool CheckRawImage()
    {
        Status probe = default;
        return Unsafe.SizeOf<Bool32>() == 4 && Unsafe.SizeOf<AssetRefStatusData>() == 8 && Unsafe.SizeOf<Fixed64>() == 8
            && RawLayout.OffsetOf(ref probe, ref probe.DisconnectedTicks) == 0
            && RawLayout.OffsetOf(ref probe, ref probe.IsDead) == 4
            && RawLayout.OffsetOf(ref probe, ref probe.IsInvisible) == 8
            && RawLayout.OffsetOf(ref probe, ref probe.IsInvisibleByPill) == 12
            && RawLayout.OffsetOf(ref probe, ref probe.StatusData) == 16
            && RawLayout.OffsetOf(ref probe, ref probe.CurrentHealth) == 24
            && RawLayout.OffsetOf(ref probe, ref probe.InviTimerByPill) == 32
            && RawLayout.OffsetOf(ref probe, ref probe.InvincibleTimer) == 40
            && RawLayout.OffsetOf(ref probe, ref probe.NextRespawnPos) == 48
            && RawLayout.OffsetOf(ref probe, ref probe.RegenTimer) == 56
            && RawLayout.OffsetOf(ref probe, ref probe.RespawnTimer) == 64
            && Unsafe.SizeOf<Status>() == 72;
    }
}
