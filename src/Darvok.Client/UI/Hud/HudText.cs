using System.Globalization;

namespace Darvok.Client.UI.Hud;

/// <summary>The HUD's changing numbers as strings made once, so a frame that shows a new number allocates nothing.</summary>
public static class HudText
{
    public const int MAX_NUMBER = 999;
    public const int MAX_CLOCK_SECONDS = 60 * 60;

    private static readonly string?[] _numbers = new string?[MAX_NUMBER + 1];
    private static readonly string?[] _clocks = new string?[MAX_CLOCK_SECONDS + 1];

    /// <summary>0 to 999 in decimals; beyond, the clamped value.</summary>
    public static string Number(int value)
    {
        var index = Math.Clamp(value, 0, MAX_NUMBER);
        return _numbers[index] ??= index.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds as "mm:ss".</summary>
    public static string Clock(int seconds)
    {
        var index = Math.Clamp(seconds, 0, MAX_CLOCK_SECONDS);
        return _clocks[index] ??= string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", index / 60, index % 60);
    }

    /// <summary>Fills the tables at start-up.</summary>
    public static void Warm()
    {
        for (var i = 0; i <= MAX_NUMBER; i++)
        {
            Number(i);
        }
        for (var i = 0; i <= 20 * 60; i++)
        {
            Clock(i);
        }
    }
}
