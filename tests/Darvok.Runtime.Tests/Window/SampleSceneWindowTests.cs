/*
 * Runs the sample program as a separate dotnet process and judges it by its exit code, its output
 * and the picture it saves. Beside the screenshot the sample writes a JSON file that maps object
 * names to pixel positions, so the tests look up where to sample colours. AssertDominant and
 * AssertGray compare channels with each other and use wide margins, which leaves room for lighting
 * and shading. A further test takes the display variables away and expects a short error instead
 * of a picture.
 */
using System.Diagnostics;
using System.Text.Json;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Window;

/// <summary>
/// Renders the sample scene in its own process (one window per process is all the native library allows)
/// and checks the screenshot's colours where the objects are.
/// </summary>
public class SampleSceneWindowTests
{
    private static (int ExitCode, string Output) RunSample(params string[] arguments)
    {
        var sample = Path.Combine(AppContext.BaseDirectory, "Darvok.RuntimeSample.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(sample);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        // Both streams are drained while the process runs. If one were left unread, its pipe could
        // fill up, and the sample would block on writing and never exit.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The whole tree is killed so that nothing the sample started outlives the failed
            // test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The sample did not finish within a minute.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [WindowFact]
    public void The_sample_scene_renders_lit_meshes_a_particle_burst_and_a_line_in_their_colours()
    {
        var screenshot = Path.Combine(TempFolder.Create(), "sample.png");
        var (exitCode, output) = RunSample("--frames", "10", "--screenshot", screenshot);
        Assert.True(exitCode == 0, $"The sample failed ({exitCode}): {output}");

        var image = PngImage.Load(screenshot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Each value holds x and y in pixels of the saved image, and the file is named after the
        // screenshot with ".json" appended.
        var points = JsonSerializer.Deserialize<Dictionary<string, float[]>>(File.ReadAllText(screenshot + ".json"))!;

        AssertDominant(image, points["Box"], red: true);
        AssertDominant(image, points["Sphere"], green: true);
        AssertDominant(image, points["Cylinder"], blue: true);
        AssertDominant(image, points["Line"], red: true, blue: true);
        AssertDominant(image, points["Burst"], red: true, green: true);
        // A shader given as text splits the banner into its two named colours.
        AssertDominant(image, points["BannerLeft"], green: true, blue: true);
        AssertDominant(image, points["BannerRight"], red: true);
        // The background above the floor is the camera's clear colour.
        var (r, g, b) = image.Pixel(40, 60);
        // The three ranges allow 6 either way around (26, 31, 41).
        Assert.InRange(r, 20, 32);
        Assert.InRange(g, 25, 37);
        Assert.InRange(b, 35, 47);

        // A second camera draws into a render texture that an overlay shows, the right way round.
        AssertDominant(image, points["CameraPictureCenter"], green: true);
        AssertGray(image, points["CameraPictureCorner"]);
        // A pass copied the scene image (before overlays) into a texture: sphere in the middle, sky above, floor below.
        AssertDominant(image, points["GrabCenter"], green: true);
        AssertGray(image, points["GrabBottom"]);
        // Sky above and floor below are checked separately because the green sphere in the middle
        // would look the same in a picture copied upside down.
        var (skyR, skyG, skyB) = image.Pixel((int)points["GrabTop"][0], (int)points["GrabTop"][1]);
        Assert.True(skyR < 50 && skyG < 50 && skyB < 60, $"Expected the dark sky in the grabbed picture, got ({skyR}, {skyG}, {skyB}).");
    }

    /// <summary>
    /// Grey means neighbouring channels differ by less than 12. The lower bound of 70 on red tells
    /// the floor from the sky, whose channels are also close together but dark.
    /// </summary>
    private static void AssertGray(PngImage image, float[] point)
    {
        var (r, g, b) = image.Pixel((int)point[0], (int)point[1]);
        Assert.True(Math.Abs(r - g) < 12 && Math.Abs(g - b) < 12 && r > 70, $"Expected the grey floor at ({point[0]}, {point[1]}), got ({r}, {g}, {b}).");
    }

    [Fact]
    public void Without_a_display_the_sample_exits_with_a_one_line_reason()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Darvok.RuntimeSample.dll"));
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add("1");
        // Both variables have to go: with either one left, the sample could still find an X11 or
        // Wayland display on the machine running the tests.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.NotEqual(0, process.ExitCode);
        Assert.StartsWith("error: no display available", error, StringComparison.Ordinal);
        // Trim removes the final line break, which would otherwise count as a second, empty line.
        Assert.Single(error.Trim().Split('\n'));
    }

    /// <summary>The named channels clearly outweigh the others over a small patch around the point.</summary>
    private static void AssertDominant(PngImage image, float[] point, bool red = false, bool green = false, bool blue = false)
    {
        int x0 = (int)point[0], y0 = (int)point[1];
        double r = 0, g = 0, b = 0;
        var count = 0;
        // Averages a patch of 5 x 5 pixels, 25 in all, so a single odd pixel at an edge or
        // highlight does not decide. The point must lie at least two pixels inside the image.
        for (var y = y0 - 2; y <= y0 + 2; y++)
        {
            for (var x = x0 - 2; x <= x0 + 2; x++)
            {
                var p = image.Pixel(x, y);
                r += p.R;
                g += p.G;
                b += p.B;
                count++;
            }
        }
        (r, g, b) = (r / count, g / count, b / count);
        // Channels are sorted into those named by the caller and the rest. Both lists need an
        // entry, since Min and Max throw on an empty one: name one or two channels, not none or
        // all three.
        var strong = new List<double>();
        var weak = new List<double>();
        (red ? strong : weak).Add(r);
        (green ? strong : weak).Add(g);
        (blue ? strong : weak).Add(b);
        // The weakest named channel must beat the strongest other by more than 60 and itself
        // exceed 90. For red and blue, (200, 60, 190) passes, as 190 > 60 + 60; (200, 140, 190)
        // fails, as 190 < 200.
        Assert.True(strong.Min() > weak.Max() + 60 && strong.Min() > 90,
            $"At ({x0}, {y0}) expected {(red ? "R" : "")}{(green ? "G" : "")}{(blue ? "B" : "")} to dominate, got ({r:F0}, {g:F0}, {b:F0}).");
    }
}
