namespace Darvok.Runtime.Device;

/// <summary>Named quality levels; the game reads the current one and reacts to changes.</summary>
public sealed class QualitySettings
{
    private int _level;

    public IReadOnlyList<string> Names { get; } = ["Low", "Medium", "High"];

    public int Level
    {
        get => _level;
        set
        {
            var clamped = Math.Clamp(value, 0, Names.Count - 1);
            if (clamped == _level)
            {
                return;
            }
            _level = clamped;
            Changed?.Invoke(_level);
        }
    }

    public event Action<int>? Changed;
}
