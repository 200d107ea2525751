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

    public static void Serialize(ref Weapon value, FrameSerializer serializer)
    {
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
}
