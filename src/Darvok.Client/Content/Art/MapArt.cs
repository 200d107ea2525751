/*
 * Turns a map's simulation data into scene objects that are only drawn. Build makes a root object
 * under the parent, has Floor, Walls and Bushes each fill one MeshBuilder, and hangs every
 * finished mesh on its own child with its own material. Wall shapes come from the map's static
 * colliders, while bush sizes are looked up in each bush entity's prototype. Bushes also records
 * every bush's footprint in the MapData component that Build returns.
 */
using System.Numerics;
using Darvok.Client.Presentation.Views;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Physics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Simulation.Content.Maps;

namespace Darvok.Client.Content.Art;

/// <summary>
/// A map drawn from its asset's static geometry: the floor with its tile grid, every wall and obstacle, and
/// the bushes, each batched into one mesh so the whole map costs three draw calls; the decorative props ride in the
/// floor's mesh. Start positions stay invisible.
/// </summary>
public static class MapArt
{
    public const float GRID_STEP = 2f;
    /// <summary>
    /// Full width of a grid line. MapProps sizes its worn tiles from this and GRID_STEP, so
    /// changing either one alters those tiles too.
    /// </summary>
    public const float GRID_LINE = 0.05f;

    /// <summary>How tall walls are drawn: lower than their colliders so the tilted camera sees robots behind them.</summary>
    public const float WALL_HEIGHT = 1.6f;

    /// <summary>Half the height bushes are drawn at.</summary>
    public const float BUSH_HALF_HEIGHT = 0.9f;

    /// <summary>
    /// The returned component's BushAreas is filled while the bush mesh is built. Its Bushes
    /// renderer is assigned only if that mesh has vertices, so a map without bushes gets no such
    /// child.
    /// </summary>
    public static MapData Build(SceneObject parent, ArenaMap map, AssetDatabase assets)
    {
        var root = parent.CreateChild("Map " + map.Name);
        var data = root.AddComponent(new MapData { Map = map });
        Renderer(root, "Floor", Floor(map), new Material(Shader.Lit, "Floor"));
        Renderer(root, "Walls", Walls(map), new Material(Shader.Lit, "Walls"));
        var bushes = Bushes(map, assets, data.BushAreas);
        if (bushes.Vertices.Length > 0)
        {
            var material = new Material(Shader.Lit, "Bushes") { Blend = BlendMode.Alpha, RenderQueue = 3000 };
            data.Bushes = Renderer(root, "Bushes", bushes, material);
        }
        return data;
    }

    private static MeshRenderer Renderer(SceneObject root, string name, Mesh mesh, Material material)
    {
        var renderer = root.CreateChild(name).AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static Mesh Floor(ArenaMap map)
    {
        var builder = new MeshBuilder("Floor " + map.Name);
        // Floats keep the halves below exact for odd sizes: a width of 21 gives 10.5, where
        // integer division would give 10.
        float w = map.Width, d = map.Depth;
        // Centre and half height of 0.05 put the top face at y = 0; the slab reaches one unit past
        // the map on each side.
        ArtMesh.Box(builder, new Vector3(0, -0.05f, 0), new Vector3(w / 2 + 1, 0.05f, d / 2 + 1), ArtPalette.Floor, ArtPalette.Floor);
        // The 0.01 tolerance keeps rounding from dropping the last line. A width of 20 gives 11
        // lines, from -10 to 10, whose tops sit at 0.004, just above the floor.
        for (var x = -w / 2; x <= w / 2 + 0.01f; x += GRID_STEP)
        {
            ArtMesh.Box(builder, new Vector3(x, 0.002f, 0), new Vector3(GRID_LINE / 2, 0.002f, d / 2), ArtPalette.FloorGrid, ArtPalette.FloorGrid);
        }
        for (var z = -d / 2; z <= d / 2 + 0.01f; z += GRID_STEP)
        {
            ArtMesh.Box(builder, new Vector3(0, 0.002f, z), new Vector3(w / 2, 0.002f, GRID_LINE / 2), ArtPalette.FloorGrid, ArtPalette.FloorGrid);
        }
        MapProps.Append(builder, map);
        return builder.Build();
    }

    private static Mesh Walls(ArenaMap map)
    {
        var builder = new MeshBuilder("Walls " + map.Name);
        foreach (var collider in map.StaticColliders)
        {
            AppendCollider(builder, collider);
        }
        return builder.Build();
    }

    /// <summary>
    /// Draws boxes, spheres and capsules; a collider of any other shape adds nothing to the mesh.
    /// </summary>
    private static void AppendCollider(MeshBuilder builder, StaticCollider3D collider)
    {
        var shape = collider.Shape;
        var center = ToVector(collider.Position) + ToVector(shape.PositionOffset);
        switch (shape.ShapeType)
        {
            case Deterministic.Physics.Shape3DType.Box:
                var yaw = YawDegrees(collider.Rotation);
                var half = ToVector(shape.BoxExtents);
                // The collider's own height is replaced, and its Y position ignored below, so a
                // box wall always spans y = 0 to 1.6.
                half.Y = WALL_HEIGHT / 2;
                ArtMesh.Box(builder, new Vector3(center.X, WALL_HEIGHT / 2, center.Z), half, ArtPalette.WallSide, ArtPalette.WallTop, yaw);
                break;
            case Deterministic.Physics.Shape3DType.Sphere:
                // The shared cylinder has radius 0.5 and height 1, so scaling by twice the radius
                // gives the collider's radius: 1.5 scales by 3.
                var r = shape.SphereRadius.ToFloat();
                ArtMesh.Part(builder, ArtMesh.Cylinder, Matrix4x4.CreateScale(r * 2, WALL_HEIGHT, r * 2) * Matrix4x4.CreateTranslation(center.X, WALL_HEIGHT / 2, center.Z), ArtPalette.WallSide);
                break;
            case Deterministic.Physics.Shape3DType.Capsule:
                var cr = shape.CapsuleRadius.ToFloat();
                // Unlike the other shapes, a capsule keeps its collider's height and vertical
                // position.
                ArtMesh.Part(builder, ArtMesh.Cylinder, Matrix4x4.CreateScale(cr * 2, shape.CapsuleHeight.ToFloat(), cr * 2) * Matrix4x4.CreateTranslation(center), ArtPalette.WallSide);
                break;
        }
    }

    private static Mesh Bushes(ArenaMap map, AssetDatabase assets, List<(Vector2 Center, Vector2 Half)> areas)
    {
        var builder = new MeshBuilder("Bushes " + map.Name);
        // Seeded from the map, so each build repeats the same clumps. Adding or reordering random
        // draws below changes every later puff.
        var random = new Random(map.Name.Length * 7919 + map.Width);
        foreach (var index in map.Bushes)
        {
            var entity = map.Entities[index];
            var half = BushHalfExtents(assets, entity.Prototype.Id);
            var center = ToVector(entity.Position);
            // Footprints lie on the XZ plane, so the Y of both vectors holds Z.
            areas.Add((new Vector2(center.X, center.Z), new Vector2(half.X, half.Z)));
            // A clump: overlapping squashed spheres filling the bush's area.
            // Few, flat, little-overlapping puffs: overlaps add up their opacity and would hide the robots inside.
            var across = Math.Max(1, (int)MathF.Round(half.X / 1.2f));
            // At least one puff per axis, which also avoids dividing by zero: a half size of 0.5
            // rounds to 0 and becomes 1, giving a cell 1 wide, while 3.6 gives 3 cells of 2.4.
            var along = Math.Max(1, (int)MathF.Round(half.Z / 1.2f));
            var cell = new Vector2(half.X * 2 / across, half.Z * 2 / along);
            for (var ix = 0; ix < across; ix++)
            {
                for (var iz = 0; iz < along; iz++)
                {
                    // Shifts a puff by at most 15% of its cell on either axis.
                    var jitter = new Vector3((float)(random.NextDouble() - 0.5) * cell.X * 0.3f, 0, (float)(random.NextDouble() - 0.5) * cell.Y * 0.3f);
                    var offset = new Vector3(-half.X + cell.X * (ix + 0.5f), 0, -half.Z + cell.Y * (iz + 0.5f)) + jitter;
                    // Diameter is 1 to 1.25 times the shorter cell side, since the shared sphere
                    // is one unit across.
                    var size = MathF.Min(cell.X, cell.Y) * (1.0f + (float)random.NextDouble() * 0.25f);
                    var shade = 0.85f + (float)random.NextDouble() * 0.3f;
                    var color = new Runtime.Mathematics.Color(ArtPalette.Bush.R * shade, ArtPalette.Bush.G * shade, ArtPalette.Bush.B * shade, ArtPalette.Bush.A);
                    // The puff is 1.44 tall and centred at 0.63, so it spans about -0.09 to 1.35
                    // and its base sinks into the floor.
                    ArtMesh.Part(builder, ArtMesh.Sphere, Matrix4x4.CreateScale(size, BUSH_HALF_HEIGHT * 1.6f, size) * Matrix4x4.CreateTranslation(new Vector3(center.X, BUSH_HALF_HEIGHT * 0.7f, center.Z) + offset), color);
                }
            }
        }
        return builder.Build();
    }

    /// <summary>
    /// Takes the extents of the prototype's first physics collider; without a prototype or
    /// collider, the bush counts as 3 by 3 units.
    /// </summary>
    private static Vector3 BushHalfExtents(AssetDatabase assets, Deterministic.Core.AssetGuid prototype)
    {
        if (assets.FindAsset<EntityPrototype>(prototype) is { } found)
        {
            foreach (var component in found.Components)
            {
                if (component is ComponentTemplate<PhysicsCollider3D> collider)
                {
                    return ToVector(collider.Value.Shape.Extents);
                }
            }
        }
        return new Vector3(1.5f, 1, 1.5f);
    }

    private static float YawDegrees(Deterministic.Math.FixedQuaternion rotation)
    {
        // An all-zero quaternion is no rotation at all, so it is treated as unturned.
        if (rotation == default)
        {
            return 0;
        }
        var q = ViewMath.ToQuaternion(rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        // Only the heading survives and any tilt is dropped. A quarter turn that carries +Z to +X
        // yields atan2(1, 0), or 90 degrees, matching the direction ArtMesh.Box turns.
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    private static Vector3 ToVector(Deterministic.Math.FixedVector3 v) => ViewMath.ToVector(v);
}
