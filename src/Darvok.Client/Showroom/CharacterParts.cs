using Darvok.Client.Content.Art;
using Darvok.Runtime.Mathematics;

namespace Darvok.Client.Showroom;

/// <summary>
/// The robot's wardrobe as the editor offers it: how many bodies and part shapes it lets a player choose and the
/// colour variants of each part kind, in the colours the robot models draw them in.
/// </summary>
public static class CharacterParts
{
    public const int BODIES = RobotArt.BODY_SHAPES;

    /// <summary>Part shapes per kind the editor offers (ears, hair, hands, feet, backpack); the models have more.</summary>
    public const int PARTS_PER_KIND = 2;

    /// <summary>Colour variants of ears, hair, hands and feet.</summary>
    public const int COLOURS = 3;

    public const int BACKPACK_COLOURS = 4;

    /// <summary>The body is tinted by the player's slot; the garage's own robot is in the first slot's tint.</summary>
    public static Color BodyTint => ArtPalette.Slot(0);

    public static readonly Color[] PartColours = Variants(COLOURS);

    public static readonly Color[] BackpackColours = Variants(BACKPACK_COLOURS);

    private static Color[] Variants(int count)
    {
        var colours = new Color[count];
        for (var i = 0; i < count; i++)
        {
            colours[i] = ArtPalette.Variant(i);
        }
        return colours;
    }
}
