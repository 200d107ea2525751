namespace Darvok.Client.Storage;

/// <summary>One character: its wallet and id, the body and the five parts with their colours, rarity, class, level and stats.</summary>
public sealed class NFTData
{
    public string walletId = "";
    public string id = "";
    public string name = "";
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
}
