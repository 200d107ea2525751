namespace Darvok.Wallet.Protocol;

/// <summary>
/// Request ids as peers of this protocol make them: milliseconds since 1970 times 1000 plus 0 to 999.
/// They exceed 32 bits, so they are always carried as <see cref="long"/>.
/// </summary>
public static class JsonRpcIds
{
    private static long _last;

    public static long Next()
    {
        long candidate = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000
            + System.Security.Cryptography.RandomNumberGenerator.GetInt32(1000);
        // Two ids taken in the same millisecond must still differ, or the second response would be lost.
        while (true)
        {
            long last = Interlocked.Read(ref _last);
            long next = candidate > last ? candidate : last + 1;
            if (Interlocked.CompareExchange(ref _last, next, last) == last)
            {
                return next;
            }
        }
    }
}
