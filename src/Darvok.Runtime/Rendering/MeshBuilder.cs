/*
 * Gathers vertex data in parallel lists, one entry per vertex, and indices three per triangle,
 * until Build copies them into a Mesh. Vertex returns the index that Triangle takes. Colours are
 * recorded only once VertexColor has been set; from then on _colors must stay as long as
 * _vertices, because Mesh.MarkChanged rejects a partial colour array.
 */
using Darvok.Runtime.Mathematics;
using System.Numerics;

namespace Darvok.Runtime.Rendering;

/// <summary>Collects vertices and triangles and turns them into a <see cref="Mesh"/>; also for meshes built by game code.</summary>
public sealed class MeshBuilder(string name = "Mesh")
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<ushort> _indices = [];
    private readonly List<Color> _colors = [];
    private bool _hasColors;

    /// <summary>The colour given to vertices added from now on; setting one makes the mesh carry vertex colours.</summary>
    public Color VertexColor
    {
        get => _vertexColor;
        set
        {
            _vertexColor = value;
            if (!_hasColors)
            {
                _hasColors = true;
                // Vertices added before the first colour become white: with 4 already present, 4
                // whites go in, so the next vertex's colour lands at index 4 like its position.
                for (var i = _colors.Count; i < _vertices.Count; i++)
                {
                    _colors.Add(Color.White);
                }
            }
        }
    }

    private Color _vertexColor = Color.White;

    public int VertexCount => _vertices.Count;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        if (_hasColors)
        {
            _colors.Add(_vertexColor);
        }
        return _vertices.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        // An index below 0 or above 65,535 throws an OverflowException instead of wrapping round
        // to another vertex.
        _indices.Add(checked((ushort)a));
        _indices.Add(checked((ushort)b));
        _indices.Add(checked((ushort)c));
    }

    /// <summary>Appends <paramref name="mesh"/> moved by <paramref name="transform"/> (a row-vector matrix).</summary>
    public void Append(Mesh mesh, Matrix4x4 transform)
    {
        // Read before any vertex is added, as the offset for the appended indices: with 24
        // vertices present, the mesh's index 3 becomes 27.
        var start = _vertices.Count;
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            Vertex(Vector3.Transform(mesh.Vertices[i], transform), Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], transform)), mesh.Uvs[i]);
            if (_hasColors && mesh.Colors.Length > 0)
            {
                // Overwrites the plain VertexColor that Vertex has just added; a mesh without
                // colours keeps that one.
                _colors[^1] = mesh.Colors[i] * _vertexColor;
            }
        }
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            Triangle(start + mesh.Indices[i], start + mesh.Indices[i + 1], start + mesh.Indices[i + 2]);
        }
    }

    public Mesh Build()
    {
        var mesh = new Mesh(name)
        {
            Vertices = [.. _vertices],
            Normals = [.. _normals],
            Uvs = [.. _uvs],
            Indices = [.. _indices],
            Colors = _hasColors ? [.. _colors] : [],
        };
        // Computes the bounds and throws above 65,535 vertices. The normals are kept as given,
        // since their count matches the vertices.
        mesh.MarkChanged();
        return mesh;
    }
}
