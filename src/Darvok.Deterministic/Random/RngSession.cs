namespace Darvok.Deterministic.Random;

public struct RngSession
{
    public ulong State;
    public ulong Inc;
    public static RngSession FromSeed(int seed) => new() { State = (ulong)(uint)seed, Inc = 1 };
}
