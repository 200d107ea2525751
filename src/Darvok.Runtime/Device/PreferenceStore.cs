using System.Globalization;
using System.Text;
using System.Text.Json;
using Darvok.Runtime.Logging;

namespace Darvok.Runtime.Device;

/// <summary>
/// Int, float and string values by key, kept in one file. <see cref="Save"/> writes a temporary file next
/// to it and renames it over the old one, so a crash leaves either the old or the new file, never half
/// of one. A file that does not parse is moved aside (".corrupt") with a warning and the store starts empty;
/// an entry that does not read is left out with a warning, the others are kept and the file is moved aside the same way.
/// </summary>
public sealed class PreferenceStore
{
    public const string FILE_NAME = "preferences.json";
    private const string TEMP_SUFFIX = ".tmp";

    private static readonly LogGroup _log = Log.For("Preferences");

    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    public PreferenceStore(string path)
    {
        Path = path;
        Load();
    }

    public string Path { get; }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool IsDirty { get; private set; }

    public IEnumerable<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The kind of value stored under <paramref name="key"/>, or none when nothing is stored.</summary>
    public PreferenceKind? KindOf(string key) => _values.TryGetValue(key, out var v) ? v.Kind : null;

    public void DeleteKey(string key) => IsDirty |= _values.Remove(key);

    public void DeleteAll()
    {
        IsDirty |= _values.Count > 0;
        _values.Clear();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new PreferenceValue(PreferenceKind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new PreferenceValue(PreferenceKind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new PreferenceValue(PreferenceKind.String, 0, 0, value ?? ""));

    /// <summary>Writes every value to the file atomically.</summary>
    public void Save()
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        var temporary = Path + TEMP_SUFFIX;
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Serialize());
            // The bytes must be on disk before the rename makes them the store.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, Path, overwrite: true);
        IsDirty = false;
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        IsDirty = true;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values)
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.Int:
                        writer.WriteNumber("i", value.Int);
                        break;
                    case PreferenceKind.Float:
                        // Round-trip text keeps the exact float.
                        writer.WriteString("f", value.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("s", value.String);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        // A temporary file is what a crash during Save leaves behind; the store itself is still whole.
        TryDelete(Path + TEMP_SUFFIX);
        if (!File.Exists(Path))
        {
            return;
        }
        var unreadable = new List<string>();
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(Path));
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                // One entry edited by hand must not cost the others (the player's record among them).
                try
                {
                    _values[entry.Name] = ParseValue(entry.Value);
                }
                catch (Exception error) when (error is InvalidOperationException or FormatException or OverflowException)
                {
                    unreadable.Add(entry.Name);
                }
            }
        }
        catch (Exception error) when (error is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or DecoderFallbackException)
        {
            _values.Clear();
            var aside = Path + ".corrupt";
            File.Move(Path, aside, overwrite: true);
            _log.Warning($"The preference file could not be read ({error.Message}); it was moved to '{aside}' and the preferences start empty.");
            return;
        }
        if (unreadable.Count > 0)
        {
            var aside = Path + ".corrupt";
            File.Move(Path, aside, overwrite: true);
            // The entries that were read are written back at the next save.
            IsDirty = true;
            _log.Warning($"The preferences {string.Join(", ", unreadable.Select(k => $"'{k}'"))} could not be read and are left out; the others are kept. The file as it was is in '{aside}'.");
        }
    }

    private static PreferenceValue ParseValue(JsonElement element)
    {
        if (element.TryGetProperty("i", out var i))
        {
            return new PreferenceValue(PreferenceKind.Int, i.GetInt32(), 0, null);
        }
        if (element.TryGetProperty("f", out var f))
        {
            return new PreferenceValue(PreferenceKind.Float, 0, float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null);
        }
        if (element.TryGetProperty("s", out var s))
        {
            return new PreferenceValue(PreferenceKind.String, 0, 0, s.GetString() ?? "");
        }
        throw new FormatException("A preference entry has no value.");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String);
}
