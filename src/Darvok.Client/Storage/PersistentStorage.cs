using System.Text.Json;
using Darvok.Runtime.Device;
using Darvok.Runtime.Logging;

namespace Darvok.Client.Storage;

/// <summary>
/// The device's preference store as the client uses it: bools as the ints 1 and 0, objects as JSON text.
/// A stored value of another kind than asked for (a hand-edited file) reads as the default, with one warning per key.
/// </summary>
public static class PersistentStorage
{
    private static readonly LogGroup _log = Log.For("Storage");
    private static readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private static PreferenceStore? _store;

    /// <summary>The store in use; start-up binds the engine's.</summary>
    public static bool IsBound => _store is not null;

    public static PreferenceStore Store => _store ?? throw new InvalidOperationException("No preference store is bound yet.");

    public static void Bind(PreferenceStore store)
    {
        _store = store;
        _warned.Clear();
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static bool GetBool(string key, bool defaultValue) =>
        Readable(key, PreferenceKind.Int) ? Store.GetInt(key) == 1 : defaultValue;

    public static int GetInt(string key, int defaultValue) =>
        Readable(key, PreferenceKind.Int) ? Store.GetInt(key, defaultValue) : defaultValue;

    public static float GetFloat(string key, float defaultValue)
    {
        if (!Readable(key, PreferenceKind.Float))
        {
            return defaultValue;
        }
        var value = Store.GetFloat(key, defaultValue);
        if (float.IsFinite(value))
        {
            return value;
        }
        WarnOnce(key, "is not a finite number");
        return defaultValue;
    }

    public static string GetString(string key, string defaultValue) =>
        Readable(key, PreferenceKind.String) ? Store.GetString(key, defaultValue) : defaultValue;

    /// <summary>The object stored as JSON under <paramref name="key"/>; the default when missing, empty or unreadable.</summary>
    public static T? GetObject<T>(string key, T? defaultValue) where T : class
    {
        var text = GetString(key, "");
        if (text.Length == 0)
        {
            return defaultValue;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(text, JsonHelper.Options) ?? defaultValue;
        }
        catch (JsonException error)
        {
            WarnOnce(key, $"does not read as {typeof(T).Name} ({error.Message})");
            return defaultValue;
        }
    }

    public static void SetBool(string key, bool value, bool saveImmediately = false) => SetInt(key, value ? 1 : 0, saveImmediately);

    public static void SetInt(string key, int value, bool saveImmediately = false)
    {
        Store.SetInt(key, value);
        SaveIf(saveImmediately);
    }

    public static void SetFloat(string key, float value, bool saveImmediately = false)
    {
        Store.SetFloat(key, value);
        SaveIf(saveImmediately);
    }

    public static void SetString(string key, string value, bool saveImmediately = false)
    {
        Store.SetString(key, value);
        SaveIf(saveImmediately);
    }

    public static void SetObject<T>(string key, T value, bool saveImmediately = false) =>
        SetString(key, JsonSerializer.Serialize(value, JsonHelper.Options), saveImmediately);

    public static void Delete(string key, bool saveImmediately = false)
    {
        Store.DeleteKey(key);
        SaveIf(saveImmediately);
    }

    /// <summary>Flushes the store to disk; a failure is logged, as losing one save must not stop the game.</summary>
    public static void Save()
    {
        try
        {
            Store.Save();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The preferences could not be saved: {error.Message}");
        }
    }

    /// <summary>Logs that the value under <paramref name="key"/> was not usable, once per key and run.</summary>
    public static void WarnOnce(string key, string problem)
    {
        if (_warned.Add(key))
        {
            _log.Warning($"The stored value of '{key}' {problem}; the default is used.");
        }
    }

    private static bool Readable(string key, PreferenceKind kind)
    {
        var stored = Store.KindOf(key);
        if (stored is null)
        {
            return false;
        }
        if (stored != kind)
        {
            WarnOnce(key, $"is a {stored.Value.ToString().ToLowerInvariant()}, not a {kind.ToString().ToLowerInvariant()}");
            return false;
        }
        return true;
    }

    private static void SaveIf(bool saveImmediately)
    {
        if (saveImmediately)
        {
            Save();
        }
    }
}
