using System.Globalization;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Desktop.Tests;

/// <summary>
/// The offline match in the window under the virtual display: at the start countdown, mid-match and at the results.
/// Every robot the simulation puts on the screen is drawn there (its pixels are not the dark floor's).
/// </summary>
public class MatchWindowTests
{
    /// <summary>Where the screenshots of the last run are kept (the README shows the mid-match one).</summary>
    public static readonly string ScreenshotFolder = Path.Combine(Path.GetTempPath(), "darvok-match-window");

    [WindowFact]
    public void At_the_countdown_the_robots_stand_where_the_simulation_puts_them()
    {
        var (image, robots, output) = Run("countdown.png", "150", "--match-seconds", "20");
        Assert.Contains("match_state: Start", output);
        AssertRobotsDrawn(image, robots);
        AssertHud(image);
    }

    [WindowFact]
    public void Mid_match_the_robots_are_drawn_where_the_simulation_says_and_the_hud_is_up()
    {
        var (image, robots, output) = Run("mid-match.png", "720", "--match-seconds", "40", "--autopilot");
        Assert.Contains("match_state: InProgress", output);
        AssertRobotsDrawn(image, robots);
        AssertHud(image);
    }

    [WindowFact]
    public void At_the_end_the_results_panel_lists_the_robots_with_its_buttons()
    {
        var (image, _, output) = Run("results.png", "620", "--match-seconds", "3");
        Assert.Contains("match_state: Finished", output);
        // The panel (theme panel colour) and the accent "PLAY AGAIN" button at 1280 x 720.
        AssertColour(image, (300, 520), (0x1F, 0x26, 0x40), "the results panel");
        AssertColour(image, (800, 632), (0xFF, 0xB0, 0x20), "the accent Play Again button");
        // Eight rows of text: bright pixels in the name column of each row.
        for (var row = 0; row < 8; row++)
        {
            var y = 173 + row * 35;
            Assert.True(CountBright(image, 376, y - 8, 60, 16) > 10, $"Row {row + 1} of the results has no text.");
        }
    }

    private static (PngImage Image, List<(int Slot, int X, int Y)> Robots, string Output) Run(string name, string frames, params string[] extra)
    {
        Directory.CreateDirectory(ScreenshotFolder);
        var screenshot = Path.Combine(ScreenshotFolder, name);
        string[] arguments = ["--offline", "--bots", "7", "--frames", frames, "--screenshot", screenshot, "--data-dir", DesktopProcess.NewDataFolder(), .. extra];
        var (exitCode, output, error) = DesktopProcess.Run(arguments);
        Assert.True(exitCode == 0, $"The executable failed ({exitCode}): {error}");
        Assert.Contains("scene: Match", output);
        var robots = new List<(int, int, int)>();
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith("robot_screen:", StringComparison.Ordinal))
            {
                continue;
            }
            var parts = line["robot_screen:".Length..].Trim().Split(' ');
            robots.Add((int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture)));
        }
        return (PngImage.Load(screenshot), robots, output);
    }

    private static void AssertRobotsDrawn(PngImage image, List<(int Slot, int X, int Y)> robots)
    {
        // Away from the HUD panels at the top and the emote bar at the bottom.
        var onScreen = robots.Where(r => r.X is > 20 and < 1260 && r.Y is > 180 and < 620).ToList();
        Assert.Contains(onScreen, r => r.Slot == 0);
        foreach (var (slot, x, y) in onScreen)
        {
            Assert.True(CountBright(image, x - 8, y - 8, 16, 16) > 8, $"No robot is drawn at ({x}, {y}) where the simulation puts slot {slot}.");
        }
    }

    private static void AssertHud(PngImage image)
    {
        // The timer panel at the top centre and the standing panel top left, in the panel colour.
        AssertColour(image, (600, 28), (0x1F, 0x26, 0x40), "the timer panel");
        AssertColour(image, (140, 160), (0x1F, 0x26, 0x40), "the standing panel");
    }

    /// <summary>Pixels in the box brighter than the floor ever is (the floor and its grid stay below 100 in every channel).</summary>
    private static int CountBright(PngImage image, int left, int top, int width, int height)
    {
        var count = 0;
        for (var y = Math.Max(0, top); y < Math.Min(image.Height, top + height); y++)
        {
            for (var x = Math.Max(0, left); x < Math.Min(image.Width, left + width); x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                count += Math.Max(r, Math.Max(g, b)) > 120 ? 1 : 0;
            }
        }
        return count;
    }

    private static void AssertColour(PngImage image, (int X, int Y) at, (int R, int G, int B) expected, string what)
    {
        var (r, g, b) = image.Pixel(at.X, at.Y);
        Assert.True(Math.Abs(r - expected.R) <= 10 && Math.Abs(g - expected.G) <= 10 && Math.Abs(b - expected.B) <= 10,
            $"Expected {what} at ({at.X}, {at.Y}) to be {expected}, got ({r}, {g}, {b}).");
    }
}
