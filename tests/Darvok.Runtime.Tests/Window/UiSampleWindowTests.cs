using System.Diagnostics;
using System.Text.Json;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Window;

/// <summary>
/// Renders the UI sample screen in its own process and checks the screenshot where the controls are:
/// their colours, the text drawn in the shipped typeface, and the list clipped to its viewport.
/// </summary>
public class UiSampleWindowTests
{
    [WindowFact]
    public void The_sample_screen_draws_its_controls_text_and_a_clipped_scrolled_list()
    {
        var screenshot = Path.Combine(TempFolder.Create(), "ui.png");
        var sample = Path.Combine(AppContext.BaseDirectory, "Darvok.RuntimeSample.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { sample, "--scene", "ui", "--frames", "10", "--screenshot", screenshot })
        {
            start.ArgumentList.Add(argument);
        }
        using (var process = Process.Start(start)!)
        {
            var output = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("The sample did not finish within a minute.");
            }
            Assert.True(process.ExitCode == 0, $"The sample failed ({process.ExitCode}): {output.Result}");
        }

        var image = PngImage.Load(screenshot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var rects = JsonSerializer.Deserialize<Dictionary<string, float[]>>(File.ReadAllText(screenshot + ".json"))!;

        // 1280 x 720 is two thirds of the reference: the list's right edge is 80 reference units in.
        Assert.Equal(1280 - 80 * 2 / 3f, rects["List"][0] + rects["List"][2], 1);

        AssertColor(image, At(rects["Button"], 0.06f, 0.5f), 51, 128, 242);
        AssertColor(image, At(rects["Slider"], 0.2f, 0.5f), 77, 217, 102);
        AssertColor(image, At(rects["Slider"], 0.9f, 0.5f), 89, 89, 102);
        AssertColor(image, At(rects["ToggleCheck"], 0.5f, 0.5f), 230, 51, 51);
        AssertColor(image, At(rects["Toggle"], 0.08f, 0.08f), 217, 217, 217);
        AssertColor(image, At(rects["Dropdown"], 0.9f, 0.5f), 140, 77, 191);
        AssertColor(image, (20, 700), 26, 31, 41);
        // The badge is a square turned by 45 degrees: filled at its centre, background in its bounding box's corner.
        AssertColor(image, At(rects["Badge"], 0.5f, 0.5f), 255, 217, 51);
        AssertColor(image, At(rects["Badge"], 0.1f, 0.1f), 26, 31, 41);

        // Text: bright glyph pixels over the dark background, and white glyphs on the blue button.
        Assert.InRange(CountBright(image, rects["Title"]), 800, 40000);
        Assert.InRange(CountBright(image, rects["Paragraph"]), 800, 40000);
        Assert.InRange(CountNear(image, rects["Button"], 255, 255, 255), 100, 6000);

        // The list is scrolled: an item sits at the top edge of the viewport, cut off there, and nothing
        // of the list shows above the viewport.
        var list = rects["List"];
        var top = At(list, 0.5f, 0.0f);
        AssertOrange(image, (top.X, top.Y + 4));
        AssertColor(image, (top.X, (int)list[1] - 6), 26, 31, 41);
        Assert.True(rects["Content"][1] < list[1] - 100, "The content starts above the viewport when scrolled.");
    }

    private static (int X, int Y) At(float[] rect, float u, float v) => ((int)(rect[0] + rect[2] * u), (int)(rect[1] + rect[3] * v));

    private static void AssertColor(PngImage image, (int X, int Y) point, int r, int g, int b)
    {
        var p = image.Pixel(point.X, point.Y);
        Assert.True(Math.Abs(p.R - r) <= 12 && Math.Abs(p.G - g) <= 12 && Math.Abs(p.B - b) <= 12,
            $"At {point} expected about ({r}, {g}, {b}), got ({p.R}, {p.G}, {p.B}).");
    }

    private static void AssertOrange(PngImage image, (int X, int Y) point)
    {
        var p = image.Pixel(point.X, point.Y);
        Assert.True(p.R > 200 && p.G > 100 && p.G < 170 && p.B < 60, $"At {point} expected a list item's orange, got ({p.R}, {p.G}, {p.B}).");
    }

    private static int CountBright(PngImage image, float[] rect) => CountWhere(image, rect, p => p.R > 170 && p.G > 170 && p.B > 170 || p.R > 200 && p.G > 160 && p.B < 100);

    private static int CountNear(PngImage image, float[] rect, int r, int g, int b) =>
        CountWhere(image, rect, p => Math.Abs(p.R - r) < 40 && Math.Abs(p.G - g) < 40 && Math.Abs(p.B - b) < 40);

    private static int CountWhere(PngImage image, float[] rect, Func<(int R, int G, int B), bool> match)
    {
        var count = 0;
        for (var y = (int)rect[1]; y < (int)(rect[1] + rect[3]); y++)
        {
            for (var x = (int)rect[0]; x < (int)(rect[0] + rect[2]); x++)
            {
                if (match(image.Pixel(x, y)))
                {
                    count++;
                }
            }
        }
        return count;
    }
}
