using Darvok.Runtime.Mathematics;
using System.Numerics;

namespace Darvok.Runtime.Rendering;

/// <summary>
/// Triangle mesh data built in code. Up to 65,535 vertices (16-bit indices). Change the arrays,
/// then call <see cref="MarkChanged"/> so the GPU copy is refreshed before the next draw.
/// </summary>
public sealed class Mesh
{
    public const int MAX_VERTICES = ushort.MaxValue;

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    public Vector3[] Vertices { get; set; } = [];

    public Vector3[] Normals { get; set; } = [];

    public Vector2[] Uvs { get; set; } = [];

    /// <summary>Per-vertex colours multiplied into the material colour; empty draws every vertex white.</summary>
    public Color[] Colors { get; set; } = [];

    /// <summary>Indices, three per triangle, counter-clockwise seen from the front.</summary>
    public ushort[] Indices { get; set; } = [];

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    /// <summary>Grows on every <see cref="MarkChanged"/>; the renderer re-uploads when it differs.</summary>
    public int Version { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged()
    {
        if (Vertices.Length > MAX_VERTICES)
        {
            throw new InvalidOperationException($"Mesh '{Name}' has {Vertices.Length} vertices; at most {MAX_VERTICES} fit 16-bit indices.");
        }
        if (Normals.Length != Vertices.Length)
        {
            RecalculateNormals();
        }
        if (Uvs.Length != Vertices.Length)
        {
            Uvs = new Vector2[Vertices.Length];
        }
        if (Colors.Length != 0 && Colors.Length != Vertices.Length)
        {
            throw new InvalidOperationException($"Mesh '{Name}' has {Colors.Length} colours for {Vertices.Length} vertices.");
        }
        RecalculateBounds();
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Vertices.Length];
        for (var i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        Normals = normals;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }
}
