namespace Darvok.Deterministic.Entities;

/// <summary>
/// Copies the used front of a table into another frame's table: the destination grows to the
/// source's capacity when it is too small (so a warmed-up copy allocates nothing), and entries
/// the destination used beyond the source's count are cleared so no stale state survives.
/// </summary>
internal static class TableCopy
{
    public static void CopyUsed<T>(T[] source, int sourceUsed, ref T[] target, int targetUsed)
    {
        if (target.Length < sourceUsed)
        {
            target = new T[source.Length];
            targetUsed = 0;
        }
        source.AsSpan(0, sourceUsed).CopyTo(target);
        if (targetUsed > sourceUsed)
        {
            target.AsSpan(sourceUsed, targetUsed - sourceUsed).Clear();
        }
    }
}
