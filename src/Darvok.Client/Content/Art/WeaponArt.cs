/*
 * Builds a mesh for each weapon family and serves it by family number. The first call to Model
 * builds the whole set through BuildAll and stores it in a static array; later calls only index
 * that array. Build works in a space where +Z is forward, using At for upright pieces and Along
 * for barrels, and takes the accent colour from the family's shot colour. PickupArt uses the same
 * meshes inside its weapon icons.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;

namespace Darvok.Client.Content.Art;

/// <summary>One weapon model per family, held at the robot's right hand pointing forward (+Z).</summary>
public static class WeaponArt
{
    /// <summary>
    /// Null until the first call to Model; afterwards indexed by the family's numeric value.
    /// </summary>
    private static Mesh[]? _models;

    public static Mesh Model(WeaponFamily family) => (_models ??= BuildAll())[(int)family];

    private static Mesh[] BuildAll()
    {
        // COUNT has to match the enum, whose values run from Gun 0 to Melee 6. A family added
        // without raising it would get no entry, and Model would throw on the index.
        var models = new Mesh[WeaponFamilies.COUNT];
        for (var i = 0; i < models.Length; i++)
        {
            models[i] = Build((WeaponFamily)i);
        }
        return models;
    }

    private static Matrix4x4 At(Vector3 scale, Vector3 position) => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// Lays a cylinder along Z: length scales its Y axis before the quarter turn about X brings
    /// that axis forward. The radius is doubled because the scale acts on the diameter, so 0.05
    /// becomes 0.1. Position is the middle of the barrel, not its rear end.
    /// </summary>
    private static Matrix4x4 Along(float radius, float length, Vector3 position) =>
        Matrix4x4.CreateScale(radius * 2, length, radius * 2) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(position);

    private static Mesh Build(WeaponFamily family)
    {
        var b = new MeshBuilder("Weapon " + family);
        var glow = ArtPalette.Shot(family);
        var metal = ArtPalette.Metal;
        switch (family)
        {
            case WeaponFamily.Gun:
                ArtMesh.Box(b, new Vector3(0, 0, 0.2f), new Vector3(0.08f, 0.1f, 0.3f), metal, metal);
                ArtMesh.Part(b, ArtMesh.Cylinder, Along(0.05f, 0.3f, new Vector3(0, 0.03f, 0.6f)), glow);
                break;
            case WeaponFamily.Spread:
                ArtMesh.Box(b, new Vector3(0, 0, 0.25f), new Vector3(0.14f, 0.1f, 0.35f), metal, metal);
                ArtMesh.Part(b, ArtMesh.Cylinder, Along(0.06f, 0.35f, new Vector3(-0.07f, 0.03f, 0.7f)), glow);
                ArtMesh.Part(b, ArtMesh.Cylinder, Along(0.06f, 0.35f, new Vector3(0.07f, 0.03f, 0.7f)), glow);
                break;
            case WeaponFamily.Thrown:
                ArtMesh.Box(b, new Vector3(0, 0.1f, 0.2f), new Vector3(0.16f, 0.16f, 0.16f), glow, Color.Lerp(glow, Color.White, 0.3f));
                break;
            case WeaponFamily.Explosive:
                ArtMesh.Part(b, ArtMesh.Sphere, At(new Vector3(0.34f), new Vector3(0, 0.1f, 0.2f)), Color.Lerp(glow, ArtPalette.Metal, 0.4f));
                ArtMesh.Part(b, ArtMesh.Cylinder, At(new Vector3(0.06f, 0.16f, 0.06f), new Vector3(0, 0.32f, 0.2f)), glow);
                break;
            case WeaponFamily.Rocket:
                ArtMesh.Part(b, ArtMesh.Cylinder, Along(0.12f, 0.8f, new Vector3(0, 0.12f, 0.2f)), Color.Lerp(metal, glow, 0.3f));
                // Shares the tube's height of 0.12 and sits ahead of its centre, z 0.62 against
                // 0.2, to form the warhead.
                ArtMesh.Part(b, ArtMesh.Sphere, At(new Vector3(0.22f), new Vector3(0, 0.12f, 0.62f)), glow);
                break;
            case WeaponFamily.Bouncing:
                ArtMesh.Part(b, ArtMesh.Sphere, At(new Vector3(0.28f, 0.12f, 0.28f), new Vector3(0, 0.05f, 0.3f)), glow);
                ArtMesh.Part(b, ArtMesh.Cylinder, At(new Vector3(0.05f, 0.2f, 0.05f), new Vector3(0, -0.05f, 0.15f)), metal);
                break;
            // Also catches any family without a case of its own, so a new family shows a blade
            // until it gets one.
            default: // melee: a blade
                ArtMesh.Box(b, new Vector3(0, 0, 0.1f), new Vector3(0.06f, 0.06f, 0.12f), metal, metal);
                ArtMesh.Box(b, new Vector3(0, 0, 0.62f), new Vector3(0.03f, 0.1f, 0.42f), glow, Color.White);
                break;
        }
        return b.Build();
    }
}
