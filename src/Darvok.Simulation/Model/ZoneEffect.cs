using System.Diagnostics.CodeAnalysis;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>What standing in a zone does: a tagged union with one member, the bush.</summary>
public struct ZoneEffect
{
    public const int NONE = 0;
    public const int BUSHINVISIBLE = 1;

    /// <summary>The member names as templates spell them, by selector.</summary>
    public static readonly string[] MemberNames = { "", "BUSHINVISIBLE" };

#pragma warning disable IDE1006 // the selector's name, letter for letter
    public int _field_used_;
#pragma warning restore IDE1006
    private EffectZone _payload;

    public readonly int Field => _field_used_;

    [UnscopedRef]
    public ref EffectZone bushInvisible
    {
        get
        {
            if (_field_used_ != BUSHINVISIBLE)
            {
                _payload = default;
                _field_used_ = BUSHINVISIBLE;
            }
            return ref _payload;
        }
    }

    /// <summary>The selector of a template member name, or −1 for an unknown name; an empty name is 0.</summary>
    public static int FieldOf(string? memberName) =>
        string.IsNullOrEmpty(memberName) ? NONE : Array.IndexOf(MemberNames, memberName, 1);

    public static void Serialize(ref ZoneEffect value, FrameSerializer serializer)
    {
        serializer.Serialize(ref value._field_used_);
        if (serializer.Reading && (uint)value._field_used_ > BUSHINVISIBLE)
        {
            throw new BitStreamException($"Zone effect selector {value._field_used_} is not a member.");
        }
        if (value._field_used_ == BUSHINVISIBLE)
        {
            serializer.Serialize(ref value._payload.Amount);
        }
        else if (serializer.Reading)
        {
            value._payload = default;
        }
    }
}
