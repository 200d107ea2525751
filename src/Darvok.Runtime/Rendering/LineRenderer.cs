using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Rendering;

/// <summary>A strip of points drawn as a camera-facing band with a width and colour that run from start to end.</summary>
public sealed class LineRenderer : Behaviour
{
    private Vector3[] _positions = new Vector3[2];

    public int PositionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    /// <summary>Points in world space, or in the object's local space when false.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length != _positions.Length)
        {
            _positions = new Vector3[positions.Length];
        }
        positions.CopyTo(_positions);
    }

    /// <summary>The point in world space.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? _positions[index] : Transform.TransformPoint(_positions[index]);

    internal override void OnEngineEnable() => Engine.Rendering.Add(this);

    internal override void OnEngineDisable() => Engine.Rendering.Remove(this);
}
