using System.Diagnostics.CodeAnalysis;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>
/// What collecting a pickup does: a tagged union whose members share one <see cref="Effect"/>
/// payload. Reaching a member other than the selected one clears the payload and selects it,
/// so an accessor both reads and switches.
/// </summary>
public struct PickupEffect
{
    public const int NONE = 0;
    public const int TVBULLET = 1;
    public const int BRICKBULLET = 2;
    public const int BUTTERFLY = 3;
    public const int BOARDSWORD = 4;
    public const int SPEAR = 5;
    public const int GRENADE = 6;
    public const int HANDROCKET = 7;
    public const int TNTWEAPON = 8;
    public const int PISTOL = 9;
    public const int SHOTGUN = 10;
    public const int SMGGUN = 11;
    public const int SHIELD = 12;
    public const int HEALTH = 13;
    public const int CHEST = 14;
    public const int INVISIBLE = 15;

    /// <summary>The member names as templates spell them, by selector.</summary>
    public static readonly string[] MemberNames =
    {
        "", "TVBULLET", "BRICKBULLET", "BUTTERFLY", "BOARDSWORD", "SPEAR", "GRENADE", "HANDROCKET",
        "TNTWEAPON", "PISTOL", "SHOTGUN", "SMGGUN", "SHIELD", "HEALTH", "CHEST", "INVISIBLE",
    };

#pragma warning disable IDE1006 // the selector's name, letter for letter
    public int _field_used_;
#pragma warning restore IDE1006
    private Effect _payload;

    /// <summary>The selector: which member is in use.</summary>
    public readonly int Field => _field_used_;

    [UnscopedRef] public ref Effect TVBullet => ref Select(TVBULLET);
    [UnscopedRef] public ref Effect BrickBullet => ref Select(BRICKBULLET);
    [UnscopedRef] public ref Effect Butterfly => ref Select(BUTTERFLY);
    [UnscopedRef] public ref Effect BoardSword => ref Select(BOARDSWORD);
    [UnscopedRef] public ref Effect Spear => ref Select(SPEAR);
    [UnscopedRef] public ref Effect Grenade => ref Select(GRENADE);
    [UnscopedRef] public ref Effect HandRocket => ref Select(HANDROCKET);
    [UnscopedRef] public ref Effect TNTWeapon => ref Select(TNTWEAPON);
    [UnscopedRef] public ref Effect Pistol => ref Select(PISTOL);
    [UnscopedRef] public ref Effect ShotGun => ref Select(SHOTGUN);
    [UnscopedRef] public ref Effect SMGGun => ref Select(SMGGUN);
    [UnscopedRef] public ref Effect Shield => ref Select(SHIELD);
    [UnscopedRef] public ref Effect Health => ref Select(HEALTH);
    [UnscopedRef] public ref Effect Chest => ref Select(CHEST);
    [UnscopedRef] public ref Effect Invisible => ref Select(INVISIBLE);

    /// <summary>The payload of member <paramref name="field"/>, selecting it (and clearing the payload) when another is selected.</summary>
    [UnscopedRef]
    public ref Effect Select(int field)
    {
        if ((uint)field > INVISIBLE)
        {
            throw new ArgumentOutOfRangeException(nameof(field), field, "A pickup effect selector is 0 to 15.");
        }
        if (_field_used_ != field)
        {
            _payload = default;
            _field_used_ = field;
        }
        return ref _payload;
    }

    /// <summary>The selector of a template member name, or −1 for an unknown name; an empty name is 0.</summary>
    public static int FieldOf(string? memberName) =>
        string.IsNullOrEmpty(memberName) ? NONE : Array.IndexOf(MemberNames, memberName, 1);

    /// <summary>The selector, then the payload only when a member is selected.</summary>
    public static void Serialize(ref PickupEffect value, FrameSerializer serializer)
    {
        serializer.Serialize(ref value._field_used_);
        if (serializer.Reading && (uint)value._field_used_ > INVISIBLE)
        {
            throw new BitStreamException($"Pickup effect selector {value._field_used_} is not a member.");
        }
        if (value._field_used_ >= TVBULLET)
        {
            serializer.Serialize(ref value._payload.Amount);
        }
        else if (serializer.Reading)
        {
            value._payload = default;
        }
    }
}
