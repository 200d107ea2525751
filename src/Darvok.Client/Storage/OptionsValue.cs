namespace Darvok.Client.Storage;

/// <summary>A float option with the range the settings screen's slider offers.</summary>
public record struct OptionsValueFloat(float Value, float MinValue, float MaxValue);

/// <summary>An int option with its authored range.</summary>
public record struct OptionsValueInt(int Value, int MinValue, int MaxValue);

/// <summary>
/// One option: its key, its type and the value of that type. Two values are equal when key, type and the
/// value of their type are equal; ranges are not compared.
/// </summary>
public struct OptionsValue : IEquatable<OptionsValue>
{
    public string Key;
    public EOptionsValueType Type;
    public bool BoolValue;
    public OptionsValueFloat FloatValue;
    public OptionsValueInt IntValue;
    public string? StringValue;

    public OptionsValue(string key, EOptionsValueType type)
    {
        Key = key;
        Type = type;
        BoolValue = false;
        FloatValue = default;
        IntValue = default;
        StringValue = null;
    }

    public OptionsValue(string key, bool value) : this(key, EOptionsValueType.Bool) => BoolValue = value;

    public OptionsValue(string key, int value) : this(key, EOptionsValueType.Int) => IntValue = new OptionsValueInt(value, 0, 0);

    public OptionsValue(string key, float value) : this(key, EOptionsValueType.Float) => FloatValue = new OptionsValueFloat(value, 0, 0);

    public OptionsValue(string key, string value) : this(key, EOptionsValueType.String) => StringValue = value;

    /// <summary>An int option with its range.</summary>
    public static OptionsValue Ranged(string key, int value, int min, int max) =>
        new(key, EOptionsValueType.Int) { IntValue = new OptionsValueInt(value, min, max) };

    /// <summary>A float option with its range.</summary>
    public static OptionsValue Ranged(string key, float value, float min, float max) =>
        new(key, EOptionsValueType.Float) { FloatValue = new OptionsValueFloat(value, min, max) };

    public readonly bool Equals(OptionsValue other)
    {
        if (Key != other.Key || Type != other.Type)
        {
            return false;
        }
        return Type switch
        {
            EOptionsValueType.Bool => BoolValue == other.BoolValue,
            EOptionsValueType.Float => FloatValue.Value.Equals(other.FloatValue.Value),
            EOptionsValueType.Int => IntValue.Value == other.IntValue.Value,
            EOptionsValueType.String => StringValue == other.StringValue,
            _ => true,
        };
    }

    public override readonly bool Equals(object? obj) => obj is OptionsValue other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Key, Type);

    public static bool operator ==(OptionsValue left, OptionsValue right) => left.Equals(right);

    public static bool operator !=(OptionsValue left, OptionsValue right) => !left.Equals(right);

    public override readonly string ToString() => Type switch
    {
        EOptionsValueType.Bool => $"{Key}={BoolValue}",
        EOptionsValueType.Float => $"{Key}={FloatValue.Value}",
        EOptionsValueType.Int => $"{Key}={IntValue.Value}",
        EOptionsValueType.String => $"{Key}=\"{StringValue}\"",
        _ => $"{Key}=(none)",
    };
}
