using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Simulation.Content.Maps;

namespace Darvok.Client.Content.Art;

/// <summary>
/// Decoration that no robot touches, appended to the floor's mesh so it costs no draw call of its own: a ground apron around the arena with crates, barrels and lamp
/// posts standing on it outside the play area, and flat paint on the arena floor (corner chevrons, a centre
/// circle, scattered worn tiles). Nothing rises inside the arena, so no prop can pass for an obstacle. Placed
/// from a seed of the map's name, so a map always looks the same.
/// </summary>
public static class MapProps
{
    /// <summary>How far the apron reaches beyond the arena's edge.</summary>
    public const float APRON = 7f;

    /// <summary>Props keep this far outside the arena's edge, clear of the edge walls.</summary>
    public const float CLEARANCE = 1.6f;

    private static readonly Color Apron = ArtPalette.Hex(0x222733);
    private static readonly Color ApronStripe = ArtPalette.Hex(0x2A3040);
    private static readonly Color CrateSide = ArtPalette.Hex(0x8A6A45);
    private static readonly Color CrateTop = ArtPalette.Hex(0xA8865A);
    private static readonly Color BarrelRed = ArtPalette.Hex(0xB0413E);
    private static readonly Color BarrelTeal = ArtPalette.Hex(0x2E8C86);
    private static readonly Color Lamp = ArtPalette.Hex(0xFFE2A0);
    private static readonly Color Paint = ArtPalette.Hex(0x3A4256);
    private static readonly Color PaintAccent = ArtPalette.Accent * new Color(0.55f, 0.55f, 0.55f, 1);
    private static readonly Color WornTile = ArtPalette.Hex(0x303646);

    public static void Append(MeshBuilder builder, ArenaMap map)
    {
        var random = new Random(Seed(map.Name));
        float halfW = map.Width / 2f, halfD = map.Depth / 2f;
        Ground(builder, halfW, halfD);
        FloorPaint(builder, random, halfW, halfD);
        Outside(builder, random, halfW, halfD);
    }

    /// <summary>A stable seed from the name (string hashes differ between processes).</summary>
    private static int Seed(string name)
    {
        var seed = 17;
        foreach (var c in name)
        {
            seed = seed * 31 + c;
        }
        return seed;
    }

    private static void Ground(MeshBuilder builder, float halfW, float halfD)
    {
        // Slightly below the arena floor, so the two never fight where they overlap.
        ArtMesh.Box(builder, new Vector3(0, -0.12f, 0), new Vector3(halfW + APRON, 0.05f, halfD + APRON), Apron, Apron);
        // Hazard stripes along the arena's edge, on the apron.
        const float stripe = 0.35f;
        for (var x = -halfW; x < halfW; x += 2.5f)
        {
            Stripe(builder, new Vector3(x + 1.2f, -0.06f, -halfD - 1.1f), stripe, 45);
            Stripe(builder, new Vector3(x + 1.2f, -0.06f, halfD + 1.1f), stripe, 45);
        }
        for (var z = -halfD; z < halfD; z += 2.5f)
        {
            Stripe(builder, new Vector3(-halfW - 1.1f, -0.06f, z + 1.2f), stripe, -45);
            Stripe(builder, new Vector3(halfW + 1.1f, -0.06f, z + 1.2f), stripe, -45);
        }
    }

    private static void Stripe(MeshBuilder builder, Vector3 at, float half, float yaw) =>
        ArtMesh.Box(builder, at, new Vector3(half, 0.01f, 0.9f), ApronStripe, ApronStripe, yaw);

    private static void FloorPaint(MeshBuilder builder, Random random, float halfW, float halfD)
    {
        const float y = 0.006f;
        // A centre circle.
        ArtMesh.Part(builder, ArtMesh.Ring(0.92f, 1f, 48), Matrix4x4.CreateScale(MathF.Min(halfW, halfD) * 0.35f) * Matrix4x4.CreateTranslation(0, y, 0), Paint);
        // Chevrons in the corners, pointing inwards.
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            var corner = new Vector3(sx * (halfW - 3), y, sz * (halfD - 3));
            var yaw = MathF.Atan2(-sx, -sz) * 180 / MathF.PI;
            for (var k = 0; k < 2; k++)
            {
                var at = corner + Vector3.Normalize(new Vector3(-sx, 0, -sz)) * (k * 0.9f);
                ArtMesh.Box(builder, at + Rotate(new Vector3(-0.35f, 0, 0), yaw), new Vector3(0.08f, 0.004f, 0.5f), PaintAccent, PaintAccent, yaw + 45);
                ArtMesh.Box(builder, at + Rotate(new Vector3(0.35f, 0, 0), yaw), new Vector3(0.08f, 0.004f, 0.5f), PaintAccent, PaintAccent, yaw - 45);
            }
        }
        // Worn tiles, one grid cell each, a shade apart from the floor.
        var tiles = (int)(halfW * halfD / 12);
        for (var i = 0; i < tiles; i++)
        {
            var cx = MathF.Floor(Range(random, -halfW, halfW) / MapArt.GRID_STEP) * MapArt.GRID_STEP + MapArt.GRID_STEP / 2;
            var cz = MathF.Floor(Range(random, -halfD, halfD) / MapArt.GRID_STEP) * MapArt.GRID_STEP + MapArt.GRID_STEP / 2;
            var inset = MapArt.GRID_STEP / 2 - MapArt.GRID_LINE;
            ArtMesh.Box(builder, new Vector3(cx, 0.003f, cz), new Vector3(inset, 0.002f, inset), WornTile, WornTile);
        }
    }

    private static void Outside(MeshBuilder builder, Random random, float halfW, float halfD)
    {
        // Walk the apron's ring and drop a prop every few units.
        var perimeter = 4 * (halfW + halfD);
        for (var along = Range(random, 0, 3); along < perimeter; along += Range(random, 2.5f, 5.5f))
        {
            var (at, outward) = OnRing(along, halfW, halfD, Range(random, CLEARANCE + 0.6f, APRON - 1.2f));
            switch (random.Next(5))
            {
                case 0:
                case 1:
                    Crates(builder, random, at);
                    break;
                case 2:
                case 3:
                    Barrels(builder, random, at);
                    break;
                default:
                    LampPost(builder, at, outward);
                    break;
            }
        }
    }

    /// <summary>A point on the rectangle <paramref name="offset"/> outside the arena, by distance along it, and the outward direction there.</summary>
    private static (Vector3 At, Vector3 Outward) OnRing(float along, float halfW, float halfD, float offset)
    {
        var w = 2 * halfW;
        var d = 2 * halfD;
        if (along < w)
        {
            return (new Vector3(-halfW + along, 0, -halfD - offset), -Vector3.UnitZ);
        }
        along -= w;
        if (along < d)
        {
            return (new Vector3(halfW + offset, 0, -halfD + along), Vector3.UnitX);
        }
        along -= d;
        if (along < w)
        {
            return (new Vector3(halfW - along, 0, halfD + offset), Vector3.UnitZ);
        }
        along -= w;
        return (new Vector3(-halfW - offset, 0, halfD - along), -Vector3.UnitX);
    }

    private static void Crates(MeshBuilder builder, Random random, Vector3 at)
    {
        var count = 1 + random.Next(3);
        for (var i = 0; i < count; i++)
        {
            var size = Range(random, 0.45f, 0.7f);
            var offset = new Vector3(Range(random, -0.8f, 0.8f), 0, Range(random, -0.8f, 0.8f));
            var yaw = Range(random, -30, 30);
            ArtMesh.Box(builder, at + offset + new Vector3(0, size, 0), new Vector3(size), CrateSide, CrateTop, yaw);
            if (i == 0 && random.Next(2) == 0)
            {
                // One stacked on top.
                var top = size * 0.8f;
                ArtMesh.Box(builder, at + offset + new Vector3(0, size * 2 + top, 0), new Vector3(top), CrateSide, CrateTop, yaw + Range(random, -20, 20));
            }
        }
    }

    private static void Barrels(MeshBuilder builder, Random random, Vector3 at)
    {
        var count = 1 + random.Next(3);
        var color = random.Next(2) == 0 ? BarrelRed : BarrelTeal;
        for (var i = 0; i < count; i++)
        {
            var offset = new Vector3(Range(random, -0.7f, 0.7f), 0, Range(random, -0.7f, 0.7f));
            ArtMesh.Part(builder, ArtMesh.Cylinder, Matrix4x4.CreateScale(0.7f, 1.1f, 0.7f) * Matrix4x4.CreateTranslation(at + offset + new Vector3(0, 0.55f, 0)), color);
            ArtMesh.Part(builder, ArtMesh.Cylinder, Matrix4x4.CreateScale(0.74f, 0.06f, 0.74f) * Matrix4x4.CreateTranslation(at + offset + new Vector3(0, 0.8f, 0)), ArtPalette.Metal);
        }
    }

    private static void LampPost(MeshBuilder builder, Vector3 at, Vector3 outward)
    {
        ArtMesh.Part(builder, ArtMesh.Cylinder, Matrix4x4.CreateScale(0.16f, 2.6f, 0.16f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 1.3f, 0)), ArtPalette.Metal);
        // The arm leans over the arena, its lamp glowing.
        var arm = at - outward * 0.45f + new Vector3(0, 2.6f, 0);
        ArtMesh.Box(builder, arm, new Vector3(outward.X != 0 ? 0.5f : 0.06f, 0.06f, outward.Z != 0 ? 0.5f : 0.06f), ArtPalette.Metal, ArtPalette.Metal);
        ArtMesh.Part(builder, ArtMesh.Sphere, Matrix4x4.CreateScale(0.42f) * Matrix4x4.CreateTranslation(at - outward * 0.9f + new Vector3(0, 2.45f, 0)), Lamp);
    }

    private static Vector3 Rotate(Vector3 v, float yawDegrees) =>
        Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));

    private static float Range(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
