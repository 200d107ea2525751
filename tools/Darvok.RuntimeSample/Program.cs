/*
 * Runs one of three scenes, either in an open-ended window loop or for a counted number of fixed
 * steps. The engine is built after the command line and the display have been checked. A counted
 * run loads the scene in its first step, times the middle steps, asks for the screenshot and then
 * makes the last step. WritePoints or WriteElements then puts positions in a JSON file beside the
 * image.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Darvok.Runtime.Core;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Platform.Raylib;
using Darvok.Runtime.Rendering;
using Darvok.RuntimeSample;
using Darvok.RuntimeSample.CommandLine;
using Darvok.Tools.CommandLine;

// With --frames the sample runs N frames of 1/60 s, captures the last one to FILE.png and exits 0;
// next to the image it writes FILE.png.json with the pixel positions of the objects (for the UI
// scene: the screen rectangles of its elements).
SampleOptions options;
try
{
    options = SampleArgumentParser.Parse(args);
}
catch (UsageException exception)
{
    Console.Error.WriteLine($"error: {exception.Message}");
    return ExitCodes.USAGE;
}
if (options.Help)
{
    Console.WriteLine(SampleArgumentParser.HELP);
    return ExitCodes.OK;
}
if (!RaylibPlatform.IsDisplayAvailable)
{
    Console.Error.WriteLine("error: no display available: set DISPLAY (for example run under xvfb-run) to open the sample window");
    return ExitCodes.FAILED;
}
Log.AddSink(new TextWriterLogSink(Console.Error));

var settings = new EngineSettings
{
    Title = "Darvok runtime sample",
    Width = 1280,
    Height = 720,
    Resizable = false,
    VSync = !options.Benchmark,
    TargetFrameRate = options.Benchmark ? 0 : 60,
    DataFolder = Path.Combine(Path.GetTempPath(), "darvok-runtime-sample"),
};
using var engine = new Engine(settings);
engine.Scenes.Register(SampleScene.NAME, SampleScene.Build);
engine.Scenes.Register(BenchmarkScene.NAME, BenchmarkScene.Build);
engine.Scenes.Register(UiSampleScene.NAME, UiSampleScene.Build);
// --benchmark wins over --scene ui when both are given.
engine.Scenes.LoadScene(options.Benchmark ? BenchmarkScene.NAME : options.Ui ? UiSampleScene.NAME : SampleScene.NAME);

if (options.Frames is not { } frames)
{
    engine.Run();
    return ExitCodes.OK;
}

const float FRAME_TIME = 1f / 60f;
// The first frame loads the scene; the rest animate it.
engine.Step(FRAME_TIME);
// Starting the clock after the first step keeps scene loading out of the frame rate.
var clock = Stopwatch.StartNew();
// Runs frames - 2 steps: with --frames 10, one step loads, eight are timed here and one more
// follows below.
for (var i = 1; i < frames - 1; i++)
{
    engine.Step(FRAME_TIME);
}
var elapsed = clock.Elapsed.TotalSeconds;
if (options.Screenshot is not null)
{
    // Has to come before the last step, which is the frame that gets captured.
    engine.SaveScreenshot(options.Screenshot);
}
engine.Step(FRAME_TIME);
if (options.Screenshot is not null && !options.Benchmark)
{
    if (options.Ui)
    {
        WriteElements(options.Screenshot);
    }
    else
    {
        WritePoints(engine, options.Screenshot);
    }
}
// With 2 frames or fewer the loop above ran no step, so there is no rate to print.
if (options.Benchmark && frames > 2)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{BenchmarkScene.OBJECTS} objects x {BenchmarkScene.MESHES_PER_OBJECT} meshes, lit, 1280x720: {(frames - 2) / elapsed:F1} frames per second over {frames - 2} frames"));
}
engine.Quit();
return ExitCodes.OK;

static void WritePoints(Engine engine, string screenshot)
{
    // Needs a main camera in the loaded scene; SampleScene provides one and keeps its top-down
    // camera from taking the role.
    var camera = engine.Rendering.MainCamera!;
    var points = new Dictionary<string, float[]>();
    void Add(string name, System.Numerics.Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        points[name] = [p.X, p.Y];
    }
    Add("Box", SampleScene.BoxPosition);
    Add("Sphere", SampleScene.SpherePosition);
    Add("Cylinder", SampleScene.CylinderPosition);
    Add("Burst", SampleScene.BurstPosition);
    Add("Line", SampleScene.LineMiddle);
    // The banner is 4 wide and splits at half, so one unit to either side of its centre is the
    // middle of a colour.
    Add("BannerLeft", SampleScene.BannerPosition - new System.Numerics.Vector3(1, 0, 0));
    Add("BannerRight", SampleScene.BannerPosition + new System.Numerics.Vector3(1, 0, 0));
    // u and v are fractions of the rectangle: 0.5 and 0.5 of the camera picture at (1004, 20), 256
    // by 144, give (1132, 92).
    void AddPixel(string name, Darvok.Runtime.Mathematics.Rect rect, float u, float v) => points[name] = [rect.X + rect.Width * u, rect.Y + rect.Height * v];
    AddPixel("CameraPictureCenter", PictureOverlay.CameraPicture, 0.5f, 0.5f);
    AddPixel("CameraPictureCorner", PictureOverlay.CameraPicture, 0.08f, 0.9f);
    AddPixel("GrabCenter", PictureOverlay.GrabPicture, 0.5f, 0.48f);
    AddPixel("GrabTop", PictureOverlay.GrabPicture, 0.5f, 0.1f);
    AddPixel("GrabBottom", PictureOverlay.GrabPicture, 0.5f, 0.92f);
    File.WriteAllText(screenshot + ".json", JsonSerializer.Serialize(points));
}

static void WriteElements(string screenshot)
{
    var rects = new Dictionary<string, float[]>();
    foreach (var (name, element) in UiSampleScene.Elements)
    {
        var r = element.ScreenRect;
        rects[name] = [r.X, r.Y, r.Width, r.Height];
    }
    File.WriteAllText(screenshot + ".json", JsonSerializer.Serialize(rects));
}
