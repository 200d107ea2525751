namespace Darvok.Deterministic.Session.Relay;

/// <summary>
/// The relay's comparison of the checksums peers send for verified ticks: the first checksum of
/// a tick is the reference, and the first one that differs from it is reported, once per tick.
/// </summary>
public sealed class RelayChecksumCheck
{
    private readonly Dictionary<int, (ulong Checksum, bool Reported)> _checksums = new();

    /// <summary>Takes a peer's checksum of a tick; true when it is the tick's first difference, to report to every peer.</summary>
    public bool Take(int tick, ulong checksum)
    {
        if (!_checksums.TryGetValue(tick, out var known))
        {
            _checksums.Add(tick, (checksum, false));
            return false;
        }
        if (known.Checksum == checksum || known.Reported)
        {
            return false;
        }
        _checksums[tick] = (known.Checksum, true);
        return true;
    }
}
