using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;

namespace Darvok.Client.Content.Art;

/// <summary>Shape helpers for meshes built by code: coloured boxes with their own top colour, and primitives placed and tinted.</summary>
public static class ArtMesh
{
    /// <summary>Appends a box (rotated about Y by <paramref name="yawDegrees"/>) whose top face is <paramref name="top"/> and sides <paramref name="side"/>.</summary>
    public static void Box(MeshBuilder builder, Vector3 center, Vector3 half, Color side, Color top, float yawDegrees = 0)
    {
        var placement = Matrix4x4.CreateScale(half * 2) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(center);
        builder.VertexColor = side;
        builder.Append(UnitBox, placement);
        builder.VertexColor = top;
        builder.Append(UnitTop, placement);
    }

    /// <summary>Appends <paramref name="mesh"/> placed by <paramref name="placement"/> in one colour.</summary>
    public static void Part(MeshBuilder builder, Mesh mesh, Matrix4x4 placement, Color color)
    {
        builder.VertexColor = color;
        builder.Append(mesh, placement);
    }

    /// <summary>A unit box without its top face.</summary>
    private static readonly Mesh UnitBox = WithoutFace(MeshFactory.Cube(1f), Vector3.UnitY);

    private static readonly Mesh UnitTop = OnlyFace(MeshFactory.Cube(1f), Vector3.UnitY);

    public static readonly Mesh Cube = MeshFactory.Cube(1f);
    public static readonly Mesh Sphere = MeshFactory.Sphere(0.5f, 8, 12);
    public static readonly Mesh Cylinder = MeshFactory.Cylinder(0.5f, 1f, 12);
    public static readonly Mesh Capsule = MeshFactory.Capsule(0.5f, 2f, 12, 4);
    public static readonly Mesh Disc = MeshFactory.Disc(0.5f, 24);

    /// <summary>A flat ring on the XZ plane between two radii, for floor markers.</summary>
    public static Mesh Ring(float inner, float outer, int segments = 32)
    {
        var builder = new MeshBuilder("Ring");
        for (var s = 0; s <= segments; s++)
        {
            var a = 2 * MathF.PI * s / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            builder.Vertex(d * inner, Vector3.UnitY, new Vector2(0, 0));
            builder.Vertex(d * outer, Vector3.UnitY, new Vector2(1, 0));
        }
        for (var s = 0; s < segments; s++)
        {
            var i = s * 2;
            builder.Triangle(i, i + 3, i + 1);
            builder.Triangle(i, i + 2, i + 3);
        }
        return builder.Build();
    }

    private static Mesh WithoutFace(Mesh mesh, Vector3 normal) => Filter(mesh, normal, keep: false);

    private static Mesh OnlyFace(Mesh mesh, Vector3 normal) => Filter(mesh, normal, keep: true);

    private static Mesh Filter(Mesh mesh, Vector3 normal, bool keep)
    {
        var builder = new MeshBuilder(mesh.Name);
        var map = new int[mesh.Vertices.Length];
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            var onFace = Vector3.Dot(mesh.Normals[i], normal) > 0.99f;
            map[i] = onFace == keep ? builder.Vertex(mesh.Vertices[i], mesh.Normals[i], mesh.Uvs[i]) : -1;
        }
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = map[mesh.Indices[i]], b = map[mesh.Indices[i + 1]], c = map[mesh.Indices[i + 2]];
            if (a >= 0 && b >= 0 && c >= 0)
            {
                builder.Triangle(a, b, c);
            }
        }
        return builder.Build();
    }
}
