using Darvok.Runtime.Tests.Support;

namespace Darvok.Desktop.Tests;

/// <summary>The window itself under the virtual display: the menu scene's first screen drawn in the theme's colours where the layout puts them.</summary>
public class MenuWindowTests
{
    // Screen pixels at 1280 x 720 of the first screen's layout (reference 1920 x 1080, scaled by two thirds):
    // a new player without a wallet names itself over the free-character editor.
    private static readonly (int X, int Y) Backdrop = (640, 620);
    private static readonly (int X, int Y) ConfirmButton = (740, 440);
    private static readonly (int X, int Y) NicknamePanel = (400, 400);

    [WindowFact]
    public void The_desktop_executable_reaches_the_menu_and_draws_it_in_the_theme()
    {
        var screenshot = Path.Combine(DesktopProcess.NewDataFolder(), "menu.png");
        var (exitCode, output, error) = DesktopProcess.Run("--frames", "90", "--screenshot", screenshot, "--scene", "Menu", "--data-dir", DesktopProcess.NewDataFolder());
        Assert.True(exitCode == 0, $"The executable failed ({exitCode}): {error}");
        Assert.Contains("scene: Menu", output);

        var image = PngImage.Load(screenshot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        AssertColour(image, Backdrop, (0x11, 0x15, 0x23), "the dimmed background");
        AssertColour(image, ConfirmButton, (0xFF, 0xB0, 0x20), "the accent Confirm button");
        AssertColour(image, NicknamePanel, (0x1F, 0x26, 0x40), "the nickname panel");
    }

    private static void AssertColour(PngImage image, (int X, int Y) at, (int R, int G, int B) expected, string what)
    {
        var (r, g, b) = image.Pixel(at.X, at.Y);
        Assert.True(Math.Abs(r - expected.R) <= 8 && Math.Abs(g - expected.G) <= 8 && Math.Abs(b - expected.B) <= 8,
            $"Expected {what} at ({at.X}, {at.Y}) to be {expected}, got ({r}, {g}, {b}).");
    }
}
