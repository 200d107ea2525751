/*
 * Builds an engine on a data folder, starts the client in it and lets a test advance frames and
 * read the log. The constructor changes process-wide state, among it the log sinks and the
 * services factory, so two harnesses must not overlap; Dispose takes the sink out and sets an
 * offline factory.
 */
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Presentation.Effects;
using Darvok.Runtime.Core;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Platform.Headless;

namespace Darvok.Client.Tests.Support;

/// <summary>A headless engine over a fresh data folder, with the client started in it (or only its registry), and the log recorded.</summary>
internal sealed class ClientHarness : IDisposable
{
    public const float FRAME = 1f / 60f;

    public ClientHarness(string? dataFolder = null, bool start = true, string? firstScene = null, IServicesHub? hub = null, bool window = false)
    {
        DataFolder = dataFolder ?? NewDataFolder();
        // Attached before the engine is built, so messages logged during start-up are recorded
        // too.
        Log.AddSink(Logged);
        Engine = window
            ? new Engine(new EngineSettings { DataFolder = DataFolder, TargetFrameRate = 0, Title = "Darvok", Width = 1280, Height = 720 })
            : Engine.CreateHeadless(new EngineSettings { DataFolder = DataFolder, TargetFrameRate = 0 });
        Hub = hub ?? new RecordingHub(Calls);
        // Has to be set before the client starts, so that start-up gets this hub; repeated calls
        // return the same instance.
        Global.ServicesFactory = () => Hub;
        // Loads are counted in frames here; the warm-up's own test switches it back on.
        Client.Session.Warmup.MatchWarmUp.Enabled = false;
        if (start)
        {
            ClientStartup.Start(Engine, firstScene);
        }
    }

    public string DataFolder { get; }

    public Engine Engine { get; }

    public IServicesHub Hub { get; }

    public List<string> Calls { get; } = [];

    public MemoryLogSink Logged { get; } = new();

    public HeadlessPlatform Platform => (HeadlessPlatform)Engine.Platform;

    public static string NewDataFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "darvok-client-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public void Step(int frames = 1) => Engine.Step(FRAME, frames);

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="maxFrames"/> frames.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 300)
    {
        // The condition is tested before each frame, so one that already holds costs no step. It
        // is tested once more for the assertion, so it should have no side effects.
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Engine.Step(FRAME);
        }
        Assert.True(done(), $"The condition did not hold within {maxFrames} frames.");
    }

    public IEnumerable<string> Messages(LogSeverity severity) =>
        Logged.Entries.Where(e => e.Severity == severity).Select(e => e.Message);

    public void Dispose()
    {
        Engine.Dispose();
        KawaseBlur.Release(Engine);
        Global.ServicesFactory = () => new OfflineServicesHub();
        // Removed last, so that whatever the engine logs while it shuts down is still recorded.
        Log.RemoveSink(Logged);
    }
}
