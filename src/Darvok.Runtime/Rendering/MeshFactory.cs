/*
 * Generates each shape into a fresh MeshBuilder and returns the Mesh it builds, so callers never
 * share one. Sphere, Cylinder, Capsule and Plane lay out rows of vertices that Grid joins into
 * triangles; Box adds its sides through Face, and Cap makes the flat discs. Positions, row order
 * and winding belong together: triangles must be counter-clockwise seen from outside, so reversing
 * a loop's direction means changing the flip argument as well. Segment, ring and subdivision
 * counts are divisors and must be at least 1.
 */
using System.Numerics;

namespace Darvok.Runtime.Rendering;

/// <summary>Generated primitive meshes, centred on the origin, Y up, with normals and UVs.</summary>
public static class MeshFactory
{
    /// <summary>
    /// Gives 24 vertices and 12 triangles: the faces share no corners, because a corner needs a
    /// different normal on each of the three faces that meet there.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        var builder = new MeshBuilder("Box");
        // Each face: normal, and two axes spanning it such that (u x v) = normal for counter-clockwise winding.
        Face(builder, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        Face(builder, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(builder, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h);
        Face(builder, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(builder, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(builder, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);
        return builder.Build();
    }

    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    public static Mesh Sphere(float radius = 0.5f, int rings = 16, int segments = 24)
    {
        var builder = new MeshBuilder("Sphere");
        for (var r = 0; r <= rings; r++)
        {
            // Angle down from +Y: 0 at the top pole, a half turn at the bottom. With 16 rings, r =
            // 8 is the equator.
            var phi = MathF.PI * r / rings;
            // Runs to segments inclusive: the last column lies on the first but has U = 1 instead
            // of 0, so the texture does not run backwards across the seam.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                builder.Vertex(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        // Rows go down and columns turn from +X toward +Z, which needs the flipped order for
        // triangles to face outward.
        Grid(builder, 0, rings, segments, flip: true);
        return builder.Build();
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        var builder = new MeshBuilder("Cylinder");
        var half = height / 2;
        for (var row = 0; row <= 1; row++)
        {
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                // Row 0 is the top edge, as in the sphere, so the same flip applies. These normals
                // are horizontal; the caps add rim vertices of their own with vertical normals,
                // which keeps the edge sharp.
                builder.Vertex(n * radius + new Vector3(0, row == 0 ? half : -half, 0), n, new Vector2((float)s / segments, row));
            }
        }
        Grid(builder, 0, 1, segments, flip: true);
        Cap(builder, radius, half, segments, up: true);
        Cap(builder, radius, -half, segments, up: false);
        return builder.Build();
    }

    /// <summary>A capsule standing on Y whose total height includes both hemispherical ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        var builder = new MeshBuilder("Capsule");
        // Half the length of the straight wall: height 2 and radius 0.5 give 0.5. A height below
        // twice the radius gives 0, leaving a sphere as tall as its diameter.
        var straight = MathF.Max(0, height / 2 - radius);
        // Counts bands between vertex rows, not the rows themselves: 8 cap rings give 17 bands and
        // 18 rows, one band being the wall.
        var rows = capRings * 2 + 1;
        for (var r = 0; r <= rows; r++)
        {
            // Top hemisphere rings 0..capRings, bottom capRings+1..rows; the gap between is the straight part.
            var top = r <= capRings;
            // Both halves include the equator. With 8 cap rings, r = 8 and r = 9 each give a
            // quarter turn, at +straight and -straight, and r = 17 gives the half turn of the
            // bottom pole.
            var phi = top ? MathF.PI / 2 * r / capRings : MathF.PI / 2 + MathF.PI / 2 * (r - capRings - 1) / capRings;
            var yOffset = top ? straight : -straight;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                builder.Vertex(n * radius + new Vector3(0, yOffset, 0), n, new Vector2((float)s / segments, (float)r / rows));
            }
        }
        Grid(builder, 0, rows, segments, flip: true);
        return builder.Build();
    }

    /// <summary>A flat rectangle on the XZ plane facing up.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, int subdivisions = 1)
    {
        // Uses (subdivisions + 1) squared vertices, so 254 is the largest count that fits: 255
        // would need 65,536, one too many, and Build would throw.
        var builder = new MeshBuilder("Plane");
        for (var z = 0; z <= subdivisions; z++)
        {
            for (var x = 0; x <= subdivisions; x++)
            {
                var u = (float)x / subdivisions;
                var v = (float)z / subdivisions;
                builder.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        // Here rows advance along +Z and columns along +X, so the unflipped order is the one that
        // faces up.
        Grid(builder, 0, subdivisions, subdivisions, flip: false);
        return builder.Build();
    }

    /// <summary>A flat disc on the XZ plane facing up, UVs mapping its bounding square.</summary>
    public static Mesh Disc(float radius = 0.5f, int segments = 32)
    {
        var builder = new MeshBuilder("Disc");
        Cap(builder, radius, 0, segments, up: true);
        return builder.Build();
    }

    private static void Face(MeshBuilder builder, Vector3 normal, Vector3 u, Vector3 v, Vector3 half)
    {
        // Component-wise products pick the half size along each axis: for a box of size (2, 4, 6),
        // the +X face has its centre at (1, 0, 0) and du = (0, 0, -3).
        var center = normal * half;
        var du = u * half;
        var dv = v * half;
        var start = builder.VertexCount;
        // V is 1 on the -v edge and 0 on the +v edge, so a texture's top lies toward +v.
        builder.Vertex(center - du - dv, normal, new Vector2(0, 1));
        builder.Vertex(center + du - dv, normal, new Vector2(1, 1));
        builder.Vertex(center + du + dv, normal, new Vector2(1, 0));
        builder.Vertex(center - du + dv, normal, new Vector2(0, 0));
        builder.Triangle(start, start + 1, start + 2);
        builder.Triangle(start, start + 2, start + 3);
    }

    /// <summary>Triangles between consecutive rows of (columns + 1) vertices starting at <paramref name="first"/>.</summary>
    private static void Grid(MeshBuilder builder, int first, int rows, int columns, bool flip)
    {
        var stride = columns + 1;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                // Corners of one cell: a and b on this row, d and e below them on the next. With
                // 24 columns, r = 1 and c = 2 give 27, 28, 52 and 53.
                var a = first + r * stride + c;
                var b = a + 1;
                var d = a + stride;
                var e = d + 1;
                if (flip)
                {
                    builder.Triangle(a, b, e);
                    builder.Triangle(a, e, d);
                }
                else
                {
                    builder.Triangle(a, d, e);
                    builder.Triangle(a, e, b);
                }
            }
        }
    }

    private static void Cap(MeshBuilder builder, float radius, float y, int segments, bool up)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        var center = builder.VertexCount;
        builder.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        // The extra rim vertex repeats the first one, so the last triangle of the fan needs no
        // wrap-around index.
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2 * MathF.PI * s / segments;
            var p = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            // UVs come from the unit circle, not the scaled point, so the radius does not change
            // them: angle 0 maps to (1, 0.5).
            builder.Vertex(p * radius + new Vector3(0, y, 0), normal, new Vector2(0.5f + p.X / 2, 0.5f + p.Z / 2));
        }
        for (var s = 0; s < segments; s++)
        {
            // Rim vertex s has index center + s + 1. The angle grows from +X toward +Z, which is
            // clockwise seen from above, so the upward cap takes the rim pair in reverse.
            if (up)
            {
                builder.Triangle(center, center + s + 2, center + s + 1);
            }
            else
            {
                builder.Triangle(center, center + s + 1, center + s + 2);
            }
        }
    }
}
