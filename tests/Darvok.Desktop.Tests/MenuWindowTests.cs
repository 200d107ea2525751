using Darvok.Runtime.Tests.Support;

namespace Darvok.Desktop.Tests;

/// <summary>The window itself under the virtual display: the menu scene drawn in the theme's colours where the layout puts them.</summary>
public class MenuWindowTests
{
    // Screen pixels at 1280 x 720 of the menu's layout (reference 1920 x 1080, scaled by two thirds).
    private static readonly (int X, int Y) Backdrop = (640, 620);
    private static readonly (int X, int Y) PlayButton = (125, 300);
    private static readonly (int X, int Y) SettingsButton = (125, 362);
    private static readonly (int X, int Y) PlayerCard = (1150, 210);

    [WindowFact]
    public void The_desktop_executable_reaches_the_menu_and_draws_it_in_the_theme()
    {
        var screenshot = Path.Combine(DesktopProcess.NewDataFolder(), "menu.png");
        var (exitCode, output, error) = DesktopProcess.Run("--frames", "45", "--screenshot", screenshot, "--scene", "Menu", "--data-dir", DesktopProcess.NewDataFolder());
        Assert.True(exitCode == 0, $"The executable failed ({exitCode}): {error}");
        Assert.Contains("scene: Menu", output);

        var image = PngImage.Load(screenshot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        AssertColour(image, Backdrop, (0x15, 0x1A, 0x2B), "the background");
        AssertColour(image, PlayButton, (0xFF, 0xB0, 0x20), "the accent Play button");
        AssertColour(image, SettingsButton, (0x1F, 0x26, 0x40), "the panel-coloured Settings button");
        AssertColour(image, PlayerCard, (0x1F, 0x26, 0x40), "the player card");

        // The title is written in the accent colour: many amber pixels in its box.
        var amber = 0;
        for (var y = 100; y < 185; y++)
        {
            for (var x = 107; x < 420; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                amber += r > 220 && g is > 140 and < 200 && b < 80 ? 1 : 0;
            }
        }
        Assert.True(amber > 3000, $"Expected the amber title, found {amber} amber pixels.");
    }

    private static void AssertColour(PngImage image, (int X, int Y) at, (int R, int G, int B) expected, string what)
    {
        var (r, g, b) = image.Pixel(at.X, at.Y);
        Assert.True(Math.Abs(r - expected.R) <= 8 && Math.Abs(g - expected.G) <= 8 && Math.Abs(b - expected.B) <= 8,
            $"Expected {what} at ({at.X}, {at.Y}) to be {expected}, got ({r}, {g}, {b}).");
    }
}
