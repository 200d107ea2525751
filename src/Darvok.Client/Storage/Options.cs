/*
 * Keeps options in two layers, committed values and pending edits, where a pending edit hides the
 * committed value from readers. Initialize comes first: it takes in the defaults and loads each
 * one, preferring the stored value when persistence is on. Set files an edit by comparing it with
 * the committed value, and SaveChanges moves the edits across and writes them through
 * PersistentStorage. Both layers hold OptionsValue structs, so a caller gets a copy and must go
 * through Set to change an option.
 */
using Darvok.Runtime.Logging;

namespace Darvok.Client.Storage;

/// <summary>
/// A typed option store over authored defaults. Edits are pending until <see cref="SaveChanges"/> commits
/// them (and, with persistence, writes them under the prefix) or <see cref="DiscardChanges"/> drops them.
/// A value equal to its default takes no stored key.
/// </summary>
public sealed class Options
{
    private static readonly LogGroup _log = Log.For("Options");

    private readonly Dictionary<string, OptionsValue> _values = new(128);
    private readonly Dictionary<string, OptionsValue> _dirtyValues = new(128);
    private readonly List<OptionsValue> _scratch = new(16);
    /// <summary>
    /// Empty until Initialize, so a read before then finds no value and logs an error.
    /// </summary>
    private OptionsData _optionsData = new([]);
    private bool _enablePersistency;
    private string _persistencyPrefix = "";

    /// <summary>Raised after <see cref="SaveChanges"/> committed at least one edit.</summary>
    public event Action? ChangesSaved;

    public event Action? ChangesDiscarded;

    public string PersistencyPrefix => _persistencyPrefix;

    public bool HasUnsavedChanges => _dirtyValues.Count > 0;

    /// <summary>
    /// Drops pending edits, since it ends in LoadValues. The prefix is joined to the key as it is,
    /// so any separator must be part of it.
    /// </summary>
    public void Initialize(OptionsData optionsData, bool enablePersistency, string persistencyPrefix)
    {
        _optionsData = optionsData;
        _enablePersistency = enablePersistency;
        _persistencyPrefix = persistencyPrefix;
        // Fills the data's Values list, which LoadValues walks; in the other order no authored
        // option would load.
        optionsData.Initialize();
        LoadValues();
    }

    public bool IsDirty(string key) => _dirtyValues.ContainsKey(key);

    /// <summary>
    /// The cast to object selects the general overload below; without it this method would call
    /// itself. The argument's static type picks the overload, so an option of type float needs 1f:
    /// a plain 1 arrives as an int and is refused.
    /// </summary>
    public void Set(string key, bool value, bool saveImmediately = false) => Set(key, (object)value, saveImmediately);

    public void Set(string key, float value, bool saveImmediately = false) => Set(key, (object)value, saveImmediately);

    public void Set(string key, int value, bool saveImmediately = false) => Set(key, (object)value, saveImmediately);

    public void Set(string key, string value, bool saveImmediately = false) => Set(key, (object)value, saveImmediately);

    public void Set(string key, OptionsValue value, bool saveImmediately = false) => Set(key, (object)value, saveImmediately);

    /// <summary>Records a pending edit; values of other types than the five above are a programming error.</summary>
    public void Set(string key, object value, bool saveImmediately)
    {
        if (string.IsNullOrEmpty(key))
        {
            _log.Error("PlayerOptions.Set - Missing key");
            return;
        }
        // An unknown key leaves a default struct here, with type None and a null Key, so its first
        // edit never equals it and may be of any supported type.
        _values.TryGetValue(key, out var committed);
        // Starting from a copy of the committed value keeps its range: setting 7 on an int option
        // of 5 in 0 to 10 changes only the number.
        var result = committed;
        result.Key = key;
        switch (value)
        {
            case bool b:
                result.Type = EOptionsValueType.Bool;
                result.BoolValue = b;
                break;
            case float f:
                result.Type = EOptionsValueType.Float;
                result.FloatValue.Value = f;
                break;
            case int i:
                result.Type = EOptionsValueType.Int;
                result.IntValue.Value = i;
                break;
            case string s:
                result.Type = EOptionsValueType.String;
                result.StringValue = s;
                break;
            case OptionsValue whole:
                // A whole value replaces everything, range included, but is filed under the key
                // passed in rather than its own.
                result = whole;
                result.Key = key;
                break;
            default:
                throw new NotSupportedException($"Unsupported type, Type: {value?.GetType().Name} Key: {key}");
        }
        // Setting an option back to its committed value cancels the edit: with 5 committed,
        // setting 7 and then 5 leaves nothing pending for this key.
        if (result == committed)
        {
            _dirtyValues.Remove(key);
            return;
        }
        // An option keeps the type it was committed with. A refused edit leaves an earlier pending
        // one in place.
        if (committed.Type != EOptionsValueType.None && committed.Type != result.Type)
        {
            _log.Error($"Trying to write incorrect type of value, Type: {result.Type} Key: {key}");
            return;
        }
        _dirtyValues[key] = result;
        if (saveImmediately)
        {
            // Commits all pending edits, not just this one.
            SaveChanges();
        }
    }

    /// <summary>The pending edit of <paramref name="key"/>, else its committed value; an all-zero value when it has neither.</summary>
    public OptionsValue GetValue(string key)
    {
        if (_dirtyValues.TryGetValue(key, out var dirty))
        {
            return dirty;
        }
        if (_values.TryGetValue(key, out var value))
        {
            return value;
        }
        _log.Error("Missing options value with key " + key);
        return new OptionsValue(key, EOptionsValueType.None);
    }

    /// <summary>
    /// The typed getters read their field without checking Type, so a missing key gives false, 0 or
    /// null after the error logged by GetValue.
    /// </summary>
    public bool GetBool(string key) => GetValue(key).BoolValue;

    public float GetFloat(string key) => GetValue(key).FloatValue.Value;

    public int GetInt(string key) => GetValue(key).IntValue.Value;

    public string? GetString(string key) => GetValue(key).StringValue;

    public void SaveChanges()
    {
        if (_dirtyValues.Count == 0)
        {
            return;
        }
        foreach (var (key, value) in _dirtyValues)
        {
            _values[key] = value;
            // Without persistence, or for a key that has no default, the edit is committed in
            // memory only.
            if (!_enablePersistency || !_optionsData.TryGet(key, out var defaultValue))
            {
                continue;
            }
            var storedKey = _persistencyPrefix + key;
            // Ranges play no part in this comparison. With the stored key deleted, the next load
            // takes the authored default, even if that has changed since.
            if (value == defaultValue)
            {
                PersistentStorage.Delete(storedKey);
                continue;
            }
            switch (value.Type)
            {
                case EOptionsValueType.Bool:
                    PersistentStorage.SetBool(storedKey, value.BoolValue);
                    break;
                case EOptionsValueType.Float:
                    PersistentStorage.SetFloat(storedKey, value.FloatValue.Value);
                    break;
                case EOptionsValueType.Int:
                    PersistentStorage.SetInt(storedKey, value.IntValue.Value);
                    break;
                case EOptionsValueType.String:
                    PersistentStorage.SetString(storedKey, value.StringValue ?? "");
                    break;
            }
        }
        if (_enablePersistency)
        {
            // One flush after the loop covers all the writes and deletions.
            PersistentStorage.Save();
        }
        // Cleared before the event, so handlers see no unsaved changes and an edit made by a
        // handler is not wiped.
        _dirtyValues.Clear();
        ChangesSaved?.Invoke();
    }

    /// <summary>
    /// Raises its event even when nothing was pending, unlike SaveChanges.
    /// </summary>
    public void DiscardChanges()
    {
        _dirtyValues.Clear();
        ChangesDiscarded?.Invoke();
    }

    /// <summary>
    /// Goes through Set, so the default is a pending edit like any other until saved; a key without
    /// a default is ignored.
    /// </summary>
    public void ResetValueToDefault(string key, bool saveImmediately = false)
    {
        if (!string.IsNullOrEmpty(key) && _optionsData.TryGet(key, out var defaultValue))
        {
            Set(key, defaultValue, saveImmediately);
        }
    }

    public void ResetAllValuesToDefault()
    {
        foreach (var defaultValue in _optionsData.Values)
        {
            // Passing false leaves the commit to the single SaveChanges below, so ChangesSaved is
            // raised at most once. Pending edits of keys without a default are committed by it
            // too.
            Set(defaultValue.Key, defaultValue, false);
        }
        SaveChanges();
    }

    /// <summary>Adds a default that is not authored (and loads its stored value), unless the key is already known.</summary>
    public void AddDefaultValue(OptionsValue value)
    {
        if (_values.ContainsKey(value.Key))
        {
            return;
        }
        _optionsData.AddRuntimeValue(value);
        LoadValue(value);
    }

    /// <summary>Reads every option again from its default and the store; pending edits are dropped.</summary>
    public void LoadValues()
    {
        _values.Clear();
        _dirtyValues.Clear();
        _scratch.Clear();
        _scratch.AddRange(_optionsData.Values);
        foreach (var value in _scratch)
        {
            LoadValue(value);
        }
        _scratch.Clear();
    }

    /// <summary>
    /// Works on its own copy of the default, so the stored value never overwrites the one in the
    /// options data, which SaveChanges and the resets still need.
    /// </summary>
    private void LoadValue(OptionsValue value)
    {
        if (value.Type == EOptionsValueType.None || string.IsNullOrEmpty(value.Key))
        {
            _log.Error($"Incorrect options value, Type: {value.Type} Key: {value.Key}");
            return;
        }
        if (_enablePersistency)
        {
            var storedKey = _persistencyPrefix + value.Key;
            switch (value.Type)
            {
                case EOptionsValueType.Bool:
                    value.BoolValue = PersistentStorage.GetBool(storedKey, value.BoolValue);
                    break;
                case EOptionsValueType.Float:
                    // The authored value serves twice: as the fallback for a missing or unreadable
                    // entry, and as the range the result is checked against.
                    value.FloatValue.Value = WithinRange(storedKey, PersistentStorage.GetFloat(storedKey, value.FloatValue.Value), value.FloatValue);
                    break;
                case EOptionsValueType.Int:
                    value.IntValue.Value = WithinRange(storedKey, PersistentStorage.GetInt(storedKey, value.IntValue.Value), value.IntValue);
                    break;
                case EOptionsValueType.String:
                    value.StringValue = PersistentStorage.GetString(storedKey, value.StringValue ?? "");
                    break;
            }
        }
        _values[value.Key] = value;
    }

    // A hand-edited number outside its authored range would reach the mixer or the resolution list as it is.
    private static float WithinRange(string storedKey, float stored, OptionsValueFloat authored)
    {
        // A minimum not below the maximum means no range; the plain constructors leave both at 0.
        // With 5 authored in 0 to 10, a stored 50 gives 5, not the nearest bound.
        if (authored.MinValue >= authored.MaxValue || (stored >= authored.MinValue && stored <= authored.MaxValue))
        {
            return stored;
        }
        PersistentStorage.WarnOnce(storedKey, $"({stored}) is outside {authored.MinValue} to {authored.MaxValue}");
        return authored.Value;
    }

    /// <summary>
    /// Same rule for ints, both bounds included. The bad entry stays in the store; only the value
    /// in memory falls back.
    /// </summary>
    private static int WithinRange(string storedKey, int stored, OptionsValueInt authored)
    {
        if (authored.MinValue >= authored.MaxValue || (stored >= authored.MinValue && stored <= authored.MaxValue))
        {
            return stored;
        }
        PersistentStorage.WarnOnce(storedKey, $"({stored}) is outside {authored.MinValue} to {authored.MaxValue}");
        return authored.Value;
    }
}
