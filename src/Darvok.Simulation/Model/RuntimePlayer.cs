using Darvok.Deterministic.Core;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>
/// A player's identity, character parts and stats, sent once by its client when the match
/// starts. The stats make robots differ: <see cref="hp"/> is the maximum health,
/// <see cref="moveSpd"/> the speed, <see cref="atkSpd"/> and <see cref="sta"/> shape the weapons
/// and <see cref="str"/> multiplies the damage dealt.
/// </summary>
public sealed class RuntimePlayer
{
    /// <summary>Bytes of the buffer the stream form is written into.</summary>
    public const int BUFFER_SIZE = 8192;

#pragma warning disable IDE1006 // wire names, letter for letter
    public string? UserID;
    public EPlayerType PlayerType;
    public string? Nickname;
    public string? walletId;
    public string? id;
    public string? name;
    public int b;
    public int e;
    public int eC;
    public int hr;
    public int hrC;
    public int ha;
    public int haC;
    public int f;
    public int fC;
    public int bp;
    public int bpC;
    public int rarity;
    public int stClass;
    public int lv;
    public int hp;
    public int moveSpd;
    public int atkSpd;
    public int sta;
    public int str;
    public EntityPrototypeRef CarPrototype;
#pragma warning restore IDE1006

    /// <summary>The stream form, in both directions.</summary>
    public void Serialize(BitStream stream) => SerializeUserData(stream);

    /// <summary>The stream form: strings, the nineteen integers, nickname, template, type.</summary>
    public void SerializeUserData(BitStream stream)
    {
        stream.Serialize(ref UserID);
        stream.Serialize(ref walletId);
        stream.Serialize(ref id);
        stream.Serialize(ref name);
        stream.Serialize(ref b);
        stream.Serialize(ref e);
        stream.Serialize(ref eC);
        stream.Serialize(ref hr);
        stream.Serialize(ref hrC);
        stream.Serialize(ref ha);
        stream.Serialize(ref haC);
        stream.Serialize(ref f);
        stream.Serialize(ref fC);
        stream.Serialize(ref bp);
        stream.Serialize(ref bpC);
        stream.Serialize(ref rarity);
        stream.Serialize(ref stClass);
        stream.Serialize(ref lv);
        stream.Serialize(ref hp);
        stream.Serialize(ref moveSpd);
        stream.Serialize(ref atkSpd);
        stream.Serialize(ref sta);
        stream.Serialize(ref str);
        stream.Serialize(ref Nickname);
        ulong prototype = CarPrototype.Id.Value;
        stream.Serialize(ref prototype);
        CarPrototype = new EntityPrototypeRef(new AssetGuid(prototype));
        byte type = (byte)PlayerType;
        stream.Serialize(ref type);
        PlayerType = (EPlayerType)type;
    }

    /// <summary>The stream form as the bytes used of an 8192-byte buffer.</summary>
    public static byte[] ToByteArray(RuntimePlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var stream = new BitStream(new byte[BUFFER_SIZE]) { Writing = true };
        player.SerializeUserData(stream);
        return stream.ToArray();
    }

    /// <summary>Reads a new instance; a truncated or malformed message is a <see cref="BitStreamException"/>.</summary>
    public static RuntimePlayer FromByteArray(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var player = new RuntimePlayer();
        player.SerializeUserData(new BitStream(data) { Writing = false });
        return player;
    }

    public RuntimePlayer Clone() => (RuntimePlayer)MemberwiseClone();

    public override string ToString() => $"RuntimePlayer({Nickname ?? "<no name>"}, {PlayerType}, hp {hp}, moveSpd {moveSpd}, atkSpd {atkSpd}, sta {sta}, str {str})";
}
