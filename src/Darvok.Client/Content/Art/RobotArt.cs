/*
 * Turns a dress, made of shape numbers, colour variants and a tint, into one robot mesh. Build
 * passes a single MeshBuilder through the body and the five part methods, which append their
 * geometry in robot space with the ground near y = 0 and the front at +Z. Apart from the feet, the
 * pieces take their height from BODY_CENTER, so changing it moves them together. Shape numbers are
 * not range checked: 1 and 2 have their own cases, and any other value, 0 included, gets the
 * default shape.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;

namespace Darvok.Client.Content.Art;

/// <summary>The five part kinds a robot is dressed with, in the character record's order.</summary>
public enum RobotPartKind
{
    /// <summary>
    /// Values count up from 0 in declaration order, Ears 0 to Backpack 4, so moving a member
    /// changes the numbers.
    /// </summary>
    Ears,
    Hair,
    Hands,
    Feet,
    Backpack,
}

/// <summary>
/// Robot models built by code: a chunky body per robot model (about one unit across, facing +Z with a visor and
/// a nose), and several shapes per part kind, each in the colour variant the record names. One dress is one
/// mesh with vertex colours, so a robot is one draw call.
/// </summary>
public static class RobotArt
{
    /// <summary>
    /// Counts shapes 0, 1 and 2: the switch in Body has cases for 1 and 2, and its default serves
    /// 0. A new case needs a higher count.
    /// </summary>
    public const int BODY_SHAPES = 3;
    public const int SHAPES_PER_PART = 3;

    /// <summary>Height of the body's centre above the robot's feet.</summary>
    public const float BODY_CENTER = 0.85f;

    /// <summary>
    /// Makes a new mesh on each call and keeps none, so a caller that wants the same dress again
    /// should hold on to the result. The body takes the tint as it is, while part colours are
    /// variant numbers that ArtPalette.Variant turns into colours.
    /// </summary>
    public static Mesh Build(in RobotDress dress)
    {
        var builder = new MeshBuilder("Robot");
        Body(builder, dress.Body, dress.Tint);
        Ears(builder, dress.Ears, ArtPalette.Variant(dress.EarsColor));
        Hair(builder, dress.Hair, ArtPalette.Variant(dress.HairColor));
        Hands(builder, dress.Hands, ArtPalette.Variant(dress.HandsColor));
        Feet(builder, dress.Feet, ArtPalette.Variant(dress.FeetColor));
        Backpack(builder, dress.Backpack, ArtPalette.Variant(dress.BackpackColor));
        return builder.Build();
    }

    /// <summary>
    /// Applies its steps from left to right: scale, pitch about X, yaw about Y, then move. Scaling
    /// first keeps the sizes along the piece's own axes, and moving last makes the position the
    /// final place of its origin. Positive pitch tips the +Z end down and positive yaw swings it
    /// towards +X; a pitch of -8 therefore lifts the front end, by sin 8°, about 0.14 per unit of
    /// length.
    /// </summary>
    private static Matrix4x4 At(Vector3 scale, Vector3 position, float yawDegrees = 0, float pitchDegrees = 0) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationX(pitchDegrees * MathF.PI / 180f) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(position);

    private static void Body(MeshBuilder b, int shape, Color tint)
    {
        var c = new Vector3(0, BODY_CENTER, 0);
        switch (shape)
        {
            case 1: // round
                ArtMesh.Part(b, ArtMesh.Sphere, At(new Vector3(1.05f, 1.0f, 1.0f), c), tint);
                break;
            case 2: // tall capsule
                ArtMesh.Part(b, ArtMesh.Capsule, At(new Vector3(0.9f, 0.55f, 0.9f), c + new Vector3(0, 0.05f, 0)), tint);
                break;
            default: // brick
                ArtMesh.Box(b, c, new Vector3(0.5f, 0.45f, 0.45f), tint, Color.Lerp(tint, Color.White, 0.25f));
                break;
        }
        // The visor and nose show which way the robot faces.
        ArtMesh.Part(b, ArtMesh.Cube, At(new Vector3(0.7f, 0.22f, 0.08f), c + new Vector3(0, 0.12f, 0.47f)), ArtPalette.Visor);
        // Visor, nose and wedge are placed from the body's centre whatever the shape, so a new
        // body shape must leave them visible. The nose's centre lies at z 0.55, ahead of the
        // visor's 0.47.
        ArtMesh.Part(b, ArtMesh.Cube, At(new Vector3(0.16f, 0.16f, 0.3f), c + new Vector3(0, -0.12f, 0.55f)), ArtPalette.Metal);
        // Seen from above: a bright wedge on the top, pointing forward.
        ArtMesh.Part(b, ArtMesh.Cube, At(new Vector3(0.18f, 0.06f, 0.42f), c + new Vector3(0, 0.47f, 0.22f), 0, -8), ArtPalette.Visor);
    }

    private static void Ears(MeshBuilder b, int shape, Color color)
    {
        // Steps by 2 so that side takes only -1 and 1; multiplying x by it mirrors the piece.
        for (var side = -1; side <= 1; side += 2)
        {
            var p = new Vector3(side * 0.52f, BODY_CENTER + 0.3f, 0);
            switch (shape)
            {
                case 1: // antennae
                    // The offset uses -side to lean back towards the middle: on the +X side x is
                    // 0.52 - 0.2 = 0.32. The rod's centre is at y 1.15 + 0.45 = 1.6 and the ball's
                    // at 1.93, so both offsets must change together.
                    ArtMesh.Part(b, ArtMesh.Cylinder, At(new Vector3(0.06f, 0.6f, 0.06f), p + new Vector3(-side * 0.2f, 0.45f, 0)), ArtPalette.Metal);
                    ArtMesh.Part(b, ArtMesh.Sphere, At(new Vector3(0.18f), p + new Vector3(-side * 0.2f, 0.78f, 0)), color);
                    break;
                case 2: // discs
                    // A pitch of 90 turns the cylinder's axis from Y to Z, so the flat faces look
                    // forward and back.
                    ArtMesh.Part(b, ArtMesh.Cylinder, At(new Vector3(0.45f, 0.1f, 0.45f), p + new Vector3(side * 0.02f, -0.15f, 0), 0, 90), color);
                    break;
                default: // pointed
                    ArtMesh.Part(b, ArtMesh.Cube, At(new Vector3(0.12f, 0.42f, 0.24f), p + new Vector3(0, 0.18f, 0), 0, 0), color);
                    break;
            }
        }
    }

    private static void Hair(MeshBuilder b, int shape, Color color)
    {
        // Height of the hair's base point, 0.85 + 0.48 = 1.33 above the ground; the shapes are
        // offset from here.
        var top = new Vector3(0, BODY_CENTER + 0.48f, 0);
        switch (shape)
        {
            case 1: // spikes
                for (var i = -1; i <= 1; i++)
                {
                    // Gives three spikes at x -0.24, 0 and 0.24, yawed by -45, 0 and 45 degrees.
                    ArtMesh.Part(b, ArtMesh.Cube, At(new Vector3(0.14f, 0.34f, 0.14f), top + new Vector3(i * 0.24f, 0.12f, -0.05f), 45 * i, 0), color);
                }
                break;
            case 2: // cap
                ArtMesh.Part(b, ArtMesh.Sphere, At(new Vector3(0.8f, 0.3f, 0.8f), top + new Vector3(0, -0.02f, 0)), color);
                break;
            default: // crest
                ArtMesh.Part(b, ArtMesh.Cube, At(new Vector3(0.14f, 0.24f, 0.8f), top + new Vector3(0, 0.08f, -0.05f)), color);
                break;
        }
    }

    private static void Hands(MeshBuilder b, int shape, Color color)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            var p = new Vector3(side * 0.68f, BODY_CENTER - 0.1f, 0.12f);
            switch (shape)
            {
                case 1: // claws
                    // Yaw follows side, so the front ends of both claws turn outwards by 15
                    // degrees. The metal piece below is not turned.
                    ArtMesh.Part(b, ArtMesh.Cube, At(new Vector3(0.14f, 0.22f, 0.34f), p, side * 15), color);
                    ArtMesh.Part(b, ArtMesh.Cube, At(new Vector3(0.08f, 0.1f, 0.22f), p + new Vector3(0, -0.14f, 0.12f)), ArtPalette.Metal);
                    break;
                case 2: // blocks
                    ArtMesh.Box(b, p, new Vector3(0.14f, 0.14f, 0.14f), color, Color.Lerp(color, Color.White, 0.3f));
                    break;
                default: // balls
                    ArtMesh.Part(b, ArtMesh.Sphere, At(new Vector3(0.3f), p), color);
                    break;
            }
        }
    }

    /// <summary>
    /// Heights here are measured from the ground and not from BODY_CENTER, so the feet stay down if
    /// the body's height changes.
    /// </summary>
    private static void Feet(MeshBuilder b, int shape, Color color)
    {
        switch (shape)
        {
            case 1: // wheel
                // Written out because At has no roll. The quarter turn about Z lays the axle along
                // X, so the 0.7 scale becomes the wheel's width across the robot and 0.45 its
                // diameter scale.
                ArtMesh.Part(b, ArtMesh.Cylinder, Matrix4x4.CreateScale(0.45f, 0.7f, 0.45f) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.22f, 0), color);
                break;
            case 2: // legs
                for (var side = -1; side <= 1; side += 2)
                {
                    ArtMesh.Part(b, ArtMesh.Cylinder, At(new Vector3(0.14f, 0.4f, 0.14f), new Vector3(side * 0.25f, 0.22f, 0)), ArtPalette.Metal);
                    ArtMesh.Box(b, new Vector3(side * 0.25f, 0.05f, 0.06f), new Vector3(0.12f, 0.05f, 0.18f), color, color);
                }
                break;
            default: // treads
                for (var side = -1; side <= 1; side += 2)
                {
                    ArtMesh.Box(b, new Vector3(side * 0.32f, 0.15f, 0), new Vector3(0.14f, 0.15f, 0.42f), color, Color.Lerp(color, ArtPalette.Metal, 0.5f));
                }
                break;
        }
    }

    private static void Backpack(MeshBuilder b, int shape, Color color)
    {
        // Negative z is behind the robot, since it faces +Z; the height is 0.85 + 0.05 = 0.9.
        var back = new Vector3(0, BODY_CENTER + 0.05f, -0.55f);
        switch (shape)
        {
            case 1: // jets
                for (var side = -1; side <= 1; side += 2)
                {
                    ArtMesh.Part(b, ArtMesh.Cylinder, At(new Vector3(0.22f, 0.6f, 0.22f), back + new Vector3(side * 0.2f, 0, 0)), color);
                }
                break;
            case 2: // tank
                ArtMesh.Part(b, ArtMesh.Capsule, At(new Vector3(0.4f, 0.3f, 0.3f), back), color);
                break;
            default: // box
                ArtMesh.Box(b, back, new Vector3(0.32f, 0.3f, 0.12f), color, Color.Lerp(color, Color.White, 0.25f));
                break;
        }
    }
}

/// <summary>What one robot is dressed in: shapes and colour variants of its body and parts, and its slot tint.</summary>
public readonly record struct RobotDress(
    int Body, int Ears, int EarsColor, int Hair, int HairColor, int Hands, int HandsColor, int Feet, int FeetColor, int Backpack, int BackpackColor, Color Tint);
