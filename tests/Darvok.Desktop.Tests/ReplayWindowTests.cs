using Darvok.Runtime.Tests.Support;

namespace Darvok.Desktop.Tests;

/// <summary>
/// <c>--replay FILE</c>: a match the executable played and recorded is watched in the window with the control bar;
/// a file that cannot be watched is one error line and exit code 2, before any window opens.
/// </summary>
public class ReplayWindowTests
{
    [Theory]
    [InlineData("error: --replay needs a value", "--replay")]
    [InlineData("error: --replay cannot be used with --offline", "--replay", "x.dvkr", "--offline")]
    [InlineData("error: --replay cannot be used with --scene", "--replay", "x.dvkr", "--scene", "Menu")]
    public void A_replay_argument_that_cannot_be_run_is_named_and_exits_two(string expected, params string[] arguments)
    {
        var (exitCode, output, error) = DesktopProcess.Run(arguments);
        Assert.Equal(2, exitCode);
        Assert.Equal(expected, error.Trim());
        Assert.Empty(output);
    }

    [Theory]
    [InlineData("not a record", "not a match record")]
    [InlineData("", "truncated")]
    [InlineData(null, "cannot be read")]
    public void A_bad_record_is_one_error_line_and_exit_two_without_a_window(string? content, string expected)
    {
        var folder = DesktopProcess.NewDataFolder();
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "bad.dvkr");
        if (content is not null)
        {
            File.WriteAllText(path, content);
        }
        // No display is needed to refuse it: the record is checked before the window.
        var (exitCode, output, error) = DesktopProcess.RunWith(new Dictionary<string, string> { ["DISPLAY"] = "" }, "--replay", path, "--frames", "5");
        Assert.Equal(2, exitCode);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: --replay: ", line);
        Assert.Contains(expected, line);
        Assert.Empty(output);
    }

    [WindowFact]
    public void A_recorded_match_plays_in_the_window_with_the_control_bar_over_the_match_view()
    {
        // Played headless with a bot at the controls; quitting mid-match saves the record.
        var folder = DesktopProcess.NewDataFolder();
        var (played, _, playError) = DesktopProcess.Run("--headless", "--offline", "--autopilot", "--frames", "900", "--data-dir", folder);
        Assert.True(played == 0, playError);
        var record = Assert.Single(Directory.GetFiles(Path.Combine(folder, "replays"), "*.dvkr"));

        Directory.CreateDirectory(MatchWindowTests.ScreenshotFolder);
        var screenshot = Path.Combine(MatchWindowTests.ScreenshotFolder, "replay.png");
        var (exitCode, output, error) = DesktopProcess.Run("--replay", record, "--frames", "600", "--screenshot", screenshot, "--data-dir", DesktopProcess.NewDataFolder());
        Assert.True(exitCode == 0, $"The executable failed ({exitCode}): {error}");
        Assert.Contains("scene: Match", output);
        Assert.Contains("match_state: InProgress", output);
        var image = PngImage.Load(screenshot);
        // The bar's panel at the bottom, its accent EXIT button at the right, the timeline's accent fill at the left.
        AssertColour(image, (640, 700), (0x1F, 0x26, 0x40), "the control bar");
        AssertColour(image, (1150, 656), (0xFF, 0xB0, 0x20), "the EXIT button");
        AssertColour(image, (160, 610), (0xFF, 0xB0, 0x20), "the timeline's played part");
        // The match view above it: the HUD's timer panel.
        AssertColour(image, (600, 28), (0x1F, 0x26, 0x40), "the timer panel");
    }

    private static void AssertColour(PngImage image, (int X, int Y) at, (int R, int G, int B) expected, string what)
    {
        var (r, g, b) = image.Pixel(at.X, at.Y);
        Assert.True(Math.Abs(r - expected.R) <= 12 && Math.Abs(g - expected.G) <= 12 && Math.Abs(b - expected.B) <= 12,
            $"Expected {what} at ({at.X}, {at.Y}) to be {expected}, got ({r}, {g}, {b}).");
    }
}
