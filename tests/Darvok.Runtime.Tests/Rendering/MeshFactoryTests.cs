/*
 * Checks the geometry that MeshFactory and MeshBuilder produce. The shape names in Shapes feed the
 * winding test, and Make turns a name into a mesh, so both have to be extended together. The other
 * tests compare bounds with the requested sizes and cover the hand-built path, where normals are
 * computed afterwards and MarkChanged enforces the vertex limit.
 */
using System.Numerics;
using Darvok.Runtime.Rendering;

namespace Darvok.Runtime.Tests.Rendering;

public class MeshFactoryTests
{
    public static TheoryData<string> Shapes => new("Box", "Sphere", "Cylinder", "Capsule", "Plane", "Disc");

    /// <summary>
    /// Any name without its own arm becomes a disc, so a new entry in Shapes needs an arm here to
    /// be tested at all.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "Box" => MeshFactory.Box(new Vector3(1, 2, 3)),
        "Sphere" => MeshFactory.Sphere(0.5f),
        "Cylinder" => MeshFactory.Cylinder(0.5f, 2f),
        "Capsule" => MeshFactory.Capsule(0.5f, 2f),
        "Plane" => MeshFactory.Plane(2, 4, 3),
        _ => MeshFactory.Disc(1f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_winds_counter_clockwise_seen_from_the_side_its_normals_face(string shape)
    {
        var mesh = Make(shape);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Uvs.Length);
        Assert.Equal(0, mesh.Indices.Length % 3);
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // The cross product of two edges points to the side given by the vertex order;
            // swapping two indices would turn it round.
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            if (face.LengthSquared() < 1e-12f)
            {
                // Degenerate slivers at the poles draw nothing either way.
                continue;
            }
            // The sum isn't normalised, since just the sign of the dot product is used.
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape}: triangle {i / 3} faces away from its normals.");
        }
    }

    [Fact]
    public void Bounds_match_the_asked_sizes()
    {
        // Three different sizes reveal swapped axes. The box is centred, so its bounds are half of
        // each size either way.
        var box = MeshFactory.Box(new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(-0.5f, -1, -1.5f), box.BoundsMin);
        Assert.Equal(new Vector3(0.5f, 1, 1.5f), box.BoundsMax);
        var capsule = MeshFactory.Capsule(0.5f, 3f);
        // The height of 3 includes the round caps; adding the radius of 0.5 on top would give 2
        // instead of 1.5.
        Assert.Equal(1.5f, capsule.BoundsMax.Y, 4);
        Assert.Equal(-1.5f, capsule.BoundsMin.Y, 4);
        var cylinder = MeshFactory.Cylinder(0.5f, 2f);
        Assert.Equal(1f, cylinder.BoundsMax.Y, 4);
        Assert.Equal(0.5f, cylinder.BoundsMax.X, 4);
    }

    [Fact]
    public void Meshes_built_in_code_get_normals_and_refuse_more_vertices_than_16_bit_indices_hold()
    {
        var builder = new MeshBuilder("Ramp");
        var a = builder.Vertex(Vector3.Zero, Vector3.Zero, Vector2.Zero);
        var b = builder.Vertex(new Vector3(0, 0, 1), Vector3.Zero, Vector2.Zero);
        var c = builder.Vertex(new Vector3(1, 0, 0), Vector3.Zero, Vector2.Zero);
        builder.Triangle(a, b, c);
        var mesh = builder.Build();
        // The vertices were given zero normals, so the result must come from the triangle: (0, 0,
        // 1) x (1, 0, 0) = (0, 1, 0).
        mesh.RecalculateNormals();
        Assert.Equal(Vector3.UnitY, mesh.Normals[0]);
        var version = mesh.Version;
        mesh.MarkChanged();
        Assert.Equal(version + 1, mesh.Version);

        var huge = new Mesh { Vertices = new Vector3[Mesh.MAX_VERTICES + 1] };
        // Assigning the array is accepted; the limit is enforced when the mesh is marked as
        // changed.
        Assert.Throws<InvalidOperationException>(huge.MarkChanged);
    }
}
