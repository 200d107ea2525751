namespace Darvok.Deterministic.Session.Recording;

/// <summary>Which build a record belongs to: a record of another game version or other content replays to another match.</summary>
public sealed record MatchRecordHeader(string GameVersion, ulong ContentChecksum)
{
    public override string ToString() => $"game version {GameVersion}, content 0x{ContentChecksum:x16}";
}
