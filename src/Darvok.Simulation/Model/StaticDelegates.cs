using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>The serializers of the match's nested value types, registered once at start-up.</summary>
public static class StaticDelegates
{
    private static int _registered;

    /// <summary>Registers every nested serializer; repeated calls do nothing.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1)
        {
            return;
        }
        ElementSerializers.Register<Weapon>(Weapon.Serialize);
        // An asset reference writes its 64-bit id and nothing else: its memory image.
        ElementSerializers.RegisterRawImage<AssetRefWeaponData>(static (ref AssetRefWeaponData value, FrameSerializer serializer) => serializer.Serialize(ref value));
        ElementSerializers.Register<Input>(Input.Serialize);
    }
}
