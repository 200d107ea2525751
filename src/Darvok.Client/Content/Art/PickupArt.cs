/*
 * Builds the icon meshes that stand for pickups and keeps them for reuse. Icon looks a selector up
 * in a shared dictionary and calls Build only on a miss. Build turns the selector into a kind,
 * which decides both colour and shape; a weapon pickup instead goes from selector to slot to
 * family and borrows that family's model from WeaponArt.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Simulation.Model;

namespace Darvok.Client.Content.Art;

/// <summary>The floating icons of the pickups, one per effect: a cross for health, a shield, a chest, an eye for invisibility, the weapon's own model.</summary>
public static class PickupArt
{
    /// <summary>
    /// Keyed by the effect selector, not by kind, because weapon pickups share one kind yet can
    /// need different models.
    /// </summary>
    private static readonly Dictionary<int, Mesh> _icons = [];

    public static readonly Mesh Ring = ArtMesh.Ring(0.55f, 0.75f);

    /// <summary>The weapon slot a weapon pickup loads, by its effect's selector.</summary>
    public static int WeaponSlot(int effectField) => effectField switch
    {
        PickupEffect.TVBULLET => 2,
        PickupEffect.BRICKBULLET => 1,
        _ => effectField,
    };

    /// <summary>
    /// Repeated calls with one selector return the same Mesh instance, so a change made to it shows
    /// wherever that icon is used.
    /// </summary>
    public static Mesh Icon(int effectField)
    {
        if (!_icons.TryGetValue(effectField, out var mesh))
        {
            mesh = Build(effectField);
            _icons.Add(effectField, mesh);
        }
        return mesh;
    }

    private static Mesh Build(int field)
    {
        var kind = PickupKinds.Of(field);
        var color = ArtPalette.Pickup(kind);
        var b = new MeshBuilder("Pickup " + field);
        var light = Color.Lerp(color, Color.White, 0.35f);
        switch (kind)
        {
            case PickupKind.Health:
                ArtMesh.Box(b, Vector3.Zero, new Vector3(0.12f, 0.4f, 0.12f), color, light);
                ArtMesh.Box(b, Vector3.Zero, new Vector3(0.4f, 0.12f, 0.12f), color, light);
                break;
            case PickupKind.Shield:
                // The quarter turn about X lays the cylinder's axis along Z, so the shield stands
                // upright as a disc instead of lying flat.
                ArtMesh.Part(b, ArtMesh.Cylinder, Matrix4x4.CreateScale(0.8f, 0.14f, 0.8f) * Matrix4x4.CreateRotationX(MathF.PI / 2), color);
                ArtMesh.Part(b, ArtMesh.Sphere, Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(0, 0, -0.08f), light);
                break;
            case PickupKind.Chest:
                ArtMesh.Box(b, new Vector3(0, -0.08f, 0), new Vector3(0.36f, 0.22f, 0.26f), color, light);
                ArtMesh.Box(b, new Vector3(0, 0.2f, 0), new Vector3(0.38f, 0.07f, 0.28f), Color.Lerp(color, ArtPalette.Metal, 0.4f), light);
                break;
            case PickupKind.Invisibility:
                ArtMesh.Part(b, ArtMesh.Sphere, Matrix4x4.CreateScale(0.8f, 0.45f, 0.3f), color);
                ArtMesh.Part(b, ArtMesh.Sphere, Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(0, 0, -0.12f), ArtPalette.Metal);
                break;
            default:
                b.VertexColor = Color.White;
                // The model is moved back before it is scaled, so the shift grows too: 0.3 * 1.3 =
                // 0.39 units. As an example of the lookup, BRICKBULLET gives slot 1, which is the
                // Thrown family.
                b.Append(WeaponArt.Model(WeaponFamilies.OfSlot(WeaponSlot(field))), Matrix4x4.CreateTranslation(0, 0, -0.3f) * Matrix4x4.CreateScale(1.3f));
                break;
        }
        return b.Build();
    }
}
