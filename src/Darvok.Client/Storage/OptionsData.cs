namespace Darvok.Client.Storage;

/// <summary>The authored default options, followed by the defaults added at run time.</summary>
public sealed class OptionsData
{
    private readonly OptionsValue[] _values;
    private readonly List<OptionsValue> _allValues = new(64);
    private bool _isInitialized;

    public OptionsData(IEnumerable<OptionsValue> values) => _values = [.. values];

    public IReadOnlyList<OptionsValue> Values => _allValues;

    /// <summary>Takes the authored defaults in, once.</summary>
    public void Initialize()
    {
        if (_isInitialized)
        {
            return;
        }
        _allValues.AddRange(_values);
        _isInitialized = true;
    }

    public bool TryGet(string key, out OptionsValue value)
    {
        foreach (var entry in _allValues)
        {
            if (entry.Key == key)
            {
                value = entry;
                return true;
            }
        }
        value = default;
        return false;
    }

    public bool Contains(string key) => TryGet(key, out _);

    public void AddRuntimeValue(OptionsValue value)
    {
        if (!Contains(value.Key))
        {
            _allValues.Add(value);
        }
    }

    /// <summary>The same authored defaults with no run-time additions.</summary>
    public OptionsData Copy() => new(_values);
}
