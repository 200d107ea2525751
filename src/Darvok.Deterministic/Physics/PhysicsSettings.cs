namespace Darvok.Deterministic.Physics;

/// <summary>
/// The physics scene's settings: the ordered physics layer names (a layer's index is its
/// position) and the solver's iteration count.
/// </summary>
public sealed class PhysicsSettings
{
    public const int MAX_LAYERS = 32;
    public const int DEFAULT_SOLVER_ITERATIONS = 4;

    private readonly string[] _layers;

    public PhysicsSettings(IEnumerable<string>? layerNames = null, int solverIterations = DEFAULT_SOLVER_ITERATIONS)
    {
        _layers = (layerNames ?? DefaultLayers).ToArray();
        if (_layers.Length > MAX_LAYERS)
        {
            throw new ArgumentException($"At most {MAX_LAYERS} physics layers exist; {_layers.Length} names were given.", nameof(layerNames));
        }
        for (int i = 0; i < _layers.Length; i++)
        {
            if (string.IsNullOrEmpty(_layers[i]))
            {
                throw new ArgumentException($"Physics layer {i} has no name.", nameof(layerNames));
            }
        }
        if (solverIterations < 1 || solverIterations > 16)
        {
            throw new ArgumentOutOfRangeException(nameof(solverIterations), solverIterations, "The solver runs 1 to 16 iterations.");
        }
        SolverIterations = solverIterations;
    }

    /// <summary>The usual layers of an arena: "Default", "Ignore", "Player", "Pickup", "Ground".</summary>
    public static IReadOnlyList<string> DefaultLayers { get; } = new[] { "Default", "Ignore", "Player", "Pickup", "Ground" };

    /// <summary>Layer names in index order.</summary>
    public IReadOnlyList<string> Layers => _layers;

    /// <summary>Passes of static-geometry resolution per dynamic body and step.</summary>
    public int SolverIterations { get; }

    /// <summary>The index of a layer name (the last position when a name occurs twice), or −1 when it is not listed.</summary>
    public int GetLayerIndex(string name)
    {
        for (int i = _layers.Length - 1; i >= 0; i--)
        {
            if (string.Equals(_layers[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public int GetLayerMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int index = GetLayerIndex(name);
            if (index >= 0)
            {
                mask |= 1 << index;
            }
        }
        return mask;
    }
}
