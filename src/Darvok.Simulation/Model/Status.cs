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

    public static void Serialize(ref Status value, FrameSerializer serializer)
    {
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
}
