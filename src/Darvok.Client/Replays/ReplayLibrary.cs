using System.Globalization;
using System.Text;
using Darvok.Runtime.Logging;

namespace Darvok.Client.Replays;

/// <summary>
/// The folder of saved match records in the data folder: names for new records, the list newest first,
/// pruning to the last few, and the only way from a record's name to its path (a name that would lead
/// out of the folder is refused).
/// </summary>
public sealed class ReplayLibrary
{
    public const string FOLDER_NAME = "replays";
    public const string EXTENSION = ".dvkr";

    /// <summary>The preference that says how many records are kept.</summary>
    public const string KEY_KEPT = "Replays.Kept";
    public const int DEFAULT_KEPT = 20;
    public const int MAX_KEPT = 500;

    private static readonly LogGroup _log = Log.For("Replays");

    public ReplayLibrary(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Folder = Path.GetFullPath(Path.Combine(dataFolder, FOLDER_NAME));
    }

    /// <summary>The records folder, a full path.</summary>
    public string Folder { get; }

    /// <summary>Where the settings store <see cref="KEY_KEPT"/> among the preferences.</summary>
    public const string STORED_KEY_KEPT = Storage.RuntimeSettings.PERSISTENCY_PREFIX + KEY_KEPT;

    /// <summary>The number of records to keep as the settings saved it: <see cref="DEFAULT_KEPT"/> when unset; 0 records nothing.</summary>
    public static int KeptFrom(Runtime.Device.PreferenceStore preferences) =>
        Math.Clamp(preferences.GetInt(STORED_KEY_KEPT, DEFAULT_KEPT), 0, MAX_KEPT);

    /// <summary>Whether <paramref name="name"/> can be the name of a record of this folder: letters, digits, '-', '_' and '.', ending in the extension.</summary>
    public static bool IsRecordName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || !name.EndsWith(EXTENSION, StringComparison.Ordinal) || name.StartsWith('.'))
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The path of the record called <paramref name="name"/>; anything but a plain record name is an <see cref="ArgumentException"/>.</summary>
    public string PathOf(string name)
    {
        if (!IsRecordName(name))
        {
            throw new ArgumentException($"'{name}' is not the name of a match record", nameof(name));
        }
        var path = Path.GetFullPath(Path.Combine(Folder, name));
        if (!string.Equals(Path.GetDirectoryName(path), Folder, StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{name}' is not inside the records folder", nameof(name));
        }
        return path;
    }

    /// <summary>A free path for a new record of a match on <paramref name="map"/> that ended at <paramref name="time"/>.</summary>
    public string NewRecordPath(DateTime time, string map)
    {
        Directory.CreateDirectory(Folder);
        var stamp = time.ToUniversalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var baseName = $"{stamp}-{Clean(map)}";
        var name = baseName + EXTENSION;
        for (var i = 2; File.Exists(Path.Combine(Folder, name)); i++)
        {
            name = $"{baseName}-{i}{EXTENSION}";
        }
        return PathOf(name);
    }

    /// <summary>The record files, newest first (by the time they were written, then by name).</summary>
    public IReadOnlyList<FileInfo> Files()
    {
        if (!Directory.Exists(Folder))
        {
            return [];
        }
        return new DirectoryInfo(Folder).EnumerateFiles("*" + EXTENSION)
            .Where(file => IsRecordName(file.Name))
            .OrderByDescending(file => file.LastWriteTimeUtc)
            .ThenByDescending(file => file.Name, StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>Deletes all but the newest <paramref name="kept"/> records; returns how many went.</summary>
    public int Prune(int kept)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(kept, 1);
        var deleted = 0;
        foreach (var file in Files().Skip(kept))
        {
            try
            {
                file.Delete();
                deleted++;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"The old record {file.Name} could not be deleted: {error.Message}");
            }
        }
        return deleted;
    }

    private static string Clean(string map)
    {
        var text = new StringBuilder(map.Length);
        foreach (var c in map)
        {
            text.Append(char.IsAsciiLetterOrDigit(c) ? c : '_');
        }
        return text.Length == 0 ? "match" : text.ToString(0, Math.Min(text.Length, 40));
    }
}
