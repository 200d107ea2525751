using Darvok.Runtime.Mathematics;

namespace Darvok.Client.Showroom;

/// <summary>The robot's wardrobe: how many bodies and parts exist and the colour variants of each part kind.</summary>
public static class CharacterParts
{
    public const int BODIES = 3;

    /// <summary>Part shapes per kind (ears, hair, hands, feet, backpack).</summary>
    public const int PARTS_PER_KIND = 2;

    /// <summary>Colour variants of ears, hair, hands and feet.</summary>
    public const int COLOURS = 3;

    public const int BACKPACK_COLOURS = 4;

    public static readonly Color[] Bodies = [Rgb(0x8A94B8), Rgb(0xC9A66B), Rgb(0x6BA392)];

    public static readonly Color[] PartColours = [Rgb(0xFFB020), Rgb(0x2EC4B6), Rgb(0xE63946)];

    public static readonly Color[] BackpackColours = [Rgb(0x4C6EF5), Rgb(0xFFB020), Rgb(0x4CAF50), Rgb(0xF1F3F8)];

    /// <summary>The colour at <paramref name="index"/>, clamped into the table (stored records may come from elsewhere).</summary>
    public static Color Pick(Color[] table, int index) => table[Math.Clamp(index, 0, table.Length - 1)];

    private static Color Rgb(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
