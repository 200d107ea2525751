using System.Globalization;
using Darvok.Client.Content;
using Darvok.Desktop;
using Darvok.Runtime.Core;
using Darvok.Runtime.Platform.Raylib;

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (UsageException error)
{
    Console.Error.WriteLine($"error: {error.Message}");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.USAGE);
    return 0;
}
if (!options.Headless && !RaylibPlatform.IsDisplayAvailable)
{
    Console.Error.WriteLine("error: no display available: set DISPLAY (for example run under xvfb-run) or pass --headless");
    return 2;
}

var settings = new EngineSettings
{
    Title = "Darvok",
    Width = 1280,
    Height = 720,
    Resizable = true,
    Headless = options.Headless,
    DataFolder = options.DataDirectory is { } folder ? Path.GetFullPath(folder) : "",
};
using var engine = new Engine(settings);
// Ctrl+C (a headless server's stop) ends the loop like the close button, so the player record is saved.
Console.CancelKeyPress += (_, stop) =>
{
    stop.Cancel = true;
    engine.Quit();
};
using var log = new DesktopLog(engine.Device.DataFolder);
var firstMenuFrame = new FirstMenuFrame(engine);
if (options.Offline)
{
    ClientStartup.StartOffline(engine, new Darvok.Client.Session.OfflineMatchOptions { Map = options.Map, Bots = options.Bots, MatchSeconds = options.MatchSeconds, Autopilot = options.Autopilot });
}
else
{
    ClientStartup.Start(engine, options.Scene);
}

if (options.Frames is not { } frames)
{
    engine.Run();
    return 0;
}

const float FRAME_TIME = 1f / 60f;
for (var i = 0; i < frames - 1 && !engine.IsQuitRequested; i++)
{
    engine.Step(FRAME_TIME);
}
if (options.Screenshot is not null)
{
    engine.SaveScreenshot(Path.GetFullPath(options.Screenshot));
}
if (!engine.IsQuitRequested)
{
    engine.Step(FRAME_TIME);
}
Console.WriteLine($"scene: {engine.Scenes.ActiveScene.Name}");
foreach (var line in MatchReport.Lines(engine))
{
    Console.WriteLine(line);
}
if (firstMenuFrame.Milliseconds is { } milliseconds)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup_to_menu_ms: {milliseconds:F0}"));
}
engine.Shutdown();
return 0;
