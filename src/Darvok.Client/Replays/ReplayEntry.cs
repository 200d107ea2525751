using System.Globalization;

namespace Darvok.Client.Replays;

/// <summary>One saved record as the list shows it: map, date and length, or why it cannot be read.</summary>
public sealed record ReplayEntry(string Name, string Path, DateTime SavedUtc, string? Map, float? Seconds, int? Players, string? Problem)
{
    /// <summary>The saved records of a folder, newest first; an unreadable one is listed with its problem, so choosing it says what is wrong.</summary>
    public static IReadOnlyList<ReplayEntry> List(ReplayLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        var entries = new List<ReplayEntry>();
        foreach (var file in library.Files())
        {
            try
            {
                var (record, map) = LoadedReplay.Peek(file.FullName);
                var end = record.FinalTick ?? record.LastTick;
                entries.Add(new ReplayEntry(file.Name, file.FullName, file.LastWriteTimeUtc, map, (end - record.InitialTick) / (float)record.UpdateRate, record.PlayerCount, null));
            }
            catch (ReplayException error)
            {
                entries.Add(new ReplayEntry(file.Name, file.FullName, file.LastWriteTimeUtc, null, null, null, error.Message));
            }
        }
        return entries;
    }

    /// <summary>The line of the list: "COURTYARD · 2026-12-26 05:40 · 03:00 · 8 ROBOTS".</summary>
    public string Caption
    {
        get
        {
            var date = SavedUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            if (Problem is not null)
            {
                return $"UNREADABLE  ·  {date}  ·  {Name}";
            }
            var whole = (int)(Seconds ?? 0);
            return string.Create(CultureInfo.InvariantCulture, $"{Map?.ToUpperInvariant()}  ·  {date}  ·  {whole / 60:00}:{whole % 60:00}  ·  {Players} ROBOTS");
        }
    }
}
