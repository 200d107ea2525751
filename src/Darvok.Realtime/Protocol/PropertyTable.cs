namespace Darvok.Realtime.Protocol;

/// <summary>
/// Custom properties of a room or a player: string keys, values of the types
/// <see cref="PropertyValues"/> accepts. In an update a null value deletes the key; in an expected-values
/// table it means "must be absent".
/// </summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable()
        : base(StringComparer.Ordinal)
    {
    }

    public PropertyTable(int capacity)
        : base(capacity, StringComparer.Ordinal)
    {
    }

    public PropertyTable(IEnumerable<KeyValuePair<string, object?>> entries)
        : base(entries, StringComparer.Ordinal)
    {
    }

    /// <summary>Applies an update: a null value deletes its key, any other sets it.</summary>
    public void ApplyChanges(PropertyTable changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                Remove(key);
            }
            else
            {
                this[key] = value;
            }
        }
    }
}
