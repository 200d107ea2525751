using Darvok.Backend.Storage.Rows;

namespace Darvok.Backend.Matches;

/// <summary>
/// Experience and level-ups. A match gives 100 experience for rank 1, 60 for rank 2, 40 for rank
/// 3 and 20 otherwise, plus 10 per kill. Going from level L to L + 1 costs 100 × max(L, 1)
/// experience (spent on the way up). Each level adds, in stored units (ten times the shown
/// value), 50 health, 5 movement speed, 5 attack speed, 10 strength and 1 stamina. Level 50 is the top.
/// </summary>
public static class CharacterProgression
{
    public const long MAX_LEVEL = 50;

    public static long ExperienceFor(long rank, long kills) =>
        (rank switch { 1 => 100, 2 => 60, 3 => 40, _ => 20 }) + 10 * kills;

    public static long CostOfNextLevel(long level) => 100 * Math.Max(level, 1);

    /// <summary>Adds the match to the character: a win for rank 1, experience, and any level-ups it pays for.</summary>
    public static void Apply(CharacterRow character, long rank, long kills)
    {
        if (rank == 1)
        {
            character.WinCount++;
        }
        character.Experience += ExperienceFor(rank, kills);
        while (character.Lv < MAX_LEVEL && character.Experience >= CostOfNextLevel(character.Lv))
        {
            character.Experience -= CostOfNextLevel(character.Lv);
            character.Lv++;
            character.Hp += 50;
            character.MoveSpeed += 5;
            character.AtkSpeed += 5;
            character.Strength += 10;
            character.Sta += 1;
        }
    }
}
