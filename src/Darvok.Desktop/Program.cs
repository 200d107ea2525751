/*
 * Takes the desktop game from its command line to an exit code: it parses the options, opens a
 * replay if asked, builds the engine, settles the service addresses and starts a replay, an
 * offline match or the online client. Without configured addresses, a background task finds or
 * starts the local services; the settings factories wait on that task, and the last lines await it
 * again to dispose of the result. Hooks and factories are therefore set before the client starts.
 * Refused input returns 2, a finished run 0.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Darvok.Client.Backend;
using Darvok.Client.Content;
using Darvok.Desktop;
using Darvok.Desktop.Services;
using Darvok.Runtime.Core;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Platform.Headless;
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
// A record that cannot be watched is refused before any window opens.
Darvok.Client.Replays.LoadedReplay? replay = null;
if (options.Replay is { } replayPath)
{
    try
    {
        replay = Darvok.Client.Replays.LoadedReplay.Open(replayPath);
    }
    catch (Darvok.Client.Replays.ReplayException error)
    {
        Console.Error.WriteLine($"error: --replay: {error.Message}");
        return 2;
    }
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
// Ctrl+C (a headless server's stop) and SIGTERM end the loop like the close button, so the player record is saved
// and the local services stop.
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
void Stop(PosixSignalContext signal)
{
    // Cancelling the signal's default action keeps the process alive, so the loop can end and the
    // shutdown code after it still runs.
    signal.Cancel = true;
    engine.Quit();
}
using var log = new DesktopLog(engine.Device.DataFolder);

// How often the datagram transports of this process (the client's and the embedded services') wake by themselves.
if (int.TryParse(Environment.GetEnvironmentVariable("DARVOK_DATAGRAM_UPDATE_MS"), NumberStyles.None, CultureInfo.InvariantCulture, out var updateMilliseconds)
    && updateMilliseconds is >= 1 and <= 100)
{
    // NumberStyles.None accepts digits only: "8" sets 8 ms, while "-8", "0" and "101" leave the
    // default interval.
    Darvok.Networking.NetworkSettings.DefaultUpdateInterval = TimeSpan.FromMilliseconds(updateMilliseconds);
}

// Configured addresses are used as they are; without any, the local services start while the window and the content
// load, and the connect scene waits for whatever of that start is left.
var configured = ServiceConfiguration.Resolve(engine.Device.DataFolder, options);
Task<LocalServices?> localServices;
// One configured address is enough to skip the local start: with only the chat address set, none
// of the four services starts here.
if (configured.Count > 0 || options.Offline || replay is not null)
{
    // An offline match or a replay needs no service at all.
    ClientSettingsSource.Set(configured);
    localServices = Task.FromResult<LocalServices?>(null);
}
else
{
    localServices = Task.Run(async () =>
    {
        try
        {
            return await LocalServices.FindOrStartAsync(engine.Device.DataFolder);
        }
        catch (Exception error)
        {
            // Turning the failure into null keeps the task from faulting, so neither the blocking
            // wait nor the final await throws.
            Log.For("Services").Error($"The local services could not start: {error.Message}");
            return null;
        }
    });
    void WaitForLocalServices()
    {
        // Blocks the calling thread, but returns at once when the task is done. After a timeout
        // the caller carries on with whatever settings exist, and the start keeps running.
        if (!localServices.Wait(TimeSpan.FromSeconds(60)))
        {
            Log.For("Services").Error("The local services did not start within a minute.");
        }
    }
    // The wait must precede the read, because FindOrStartAsync publishes the addresses through
    // ClientSettingsSource just before its task completes.
    BackendClient.SettingsFactory = () =>
    {
        WaitForLocalServices();
        return BackendClientSettings.FromEnvironment();
    };
    Darvok.Client.Core.Global.ServicesFactory = () => new Darvok.Client.Online.Services(() =>
    {
        WaitForLocalServices();
        return Darvok.Client.Online.NetworkConfiguration.FromEnvironment();
    });
}

var firstMenuFrame = new FirstMenuFrame(engine);
var tickets = new TicketWatch(engine);
var presses = options.Presses.Count > 0
    ? new ButtonPress(engine, engine.Platform as HeadlessPlatform, options.Presses, options.Screenshots is { } shots ? Path.GetFullPath(shots) : null, options.RoomPlayers)
    : null;
if (!options.Offline && (options.Autopilot || options.MatchSeconds is not null))
{
    var content = options.MatchSeconds is { } seconds ? Darvok.Client.Session.OfflineMatch.WithMatchLength(seconds) : null;
    Darvok.Client.Online.GameMatchmaking.PrepareStart = info =>
    {
        info.Autopilot = options.Autopilot;
        // Without a match length, content is null and the match keeps the content it came with.
        info.Content = content ?? info.Content;
    };
}
if (options.UntilScene is { } untilScene)
{
    engine.Hooks.Register(FramePoint.EndOfFrame, options, () =>
    {
        // A null presses passes this test as well as a finished one, so only pending presses hold
        // back the quit.
        if (presses is not { IsDone: false } && engine.Scenes.ActiveScene.Name == untilScene && engine.Scenes.ActiveScene.FindObjectOfType<Darvok.Client.Core.Menu>() is { IsActive: true })
        {
            engine.Quit();
        }
    });
}
if (replay is not null)
{
    Darvok.Client.Replays.ReplayStart.StartFirst(engine, replay);
}
else if (options.Offline)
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
}
else
{
    const float FRAME_TIME = 1f / 60f;
    // With 10 frames, 9 steps run here, then the screenshot call, then the tenth step. A quit
    // request ends the loop early and skips that last step, but not the screenshot call.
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
}
Console.WriteLine($"scene: {engine.Scenes.ActiveScene.Name}");
foreach (var line in MatchReport.Lines(engine))
{
    Console.WriteLine(line);
}
WriteTiming("startup_to_connect_ms", firstMenuFrame.ConnectMilliseconds);
WriteTiming("startup_to_menu_ms", firstMenuFrame.Milliseconds);
WriteTiming("local_wallet_to_menu_ms", firstMenuFrame.LocalWalletMilliseconds);
if (tickets.Last is { } last)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tickets: {last}"));
}
// The client says goodbye to the services (the wallet session to the bridge) before they stop.
engine.Shutdown();
// Awaiting here also covers a quit while the services are still starting. Disposing stops only
// services this process runs, not those of another instance.
if (await localServices is { } services)
{
    await services.DisposeAsync();
}
return 0;

// A missing measurement prints no line at all, so an absent name means that the moment was never
// reached.
static void WriteTiming(string name, double? milliseconds)
{
    if (milliseconds is { } value)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:F0}"));
    }
}
