using Darvok.Runtime.Core;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Platform.Headless;

namespace Darvok.Runtime.Tests.Support;

/// <summary>Headless engines for tests, each with its own data folder.</summary>
internal static class TestEngine
{
    public const float FRAME = 0.1f;

    public static Engine Create()
    {
        var engine = Engine.CreateHeadless(new EngineSettings { DataFolder = TempFolder.Create() });
        // Tests step in large frames on purpose; the stall guard would shorten them.
        engine.Time.MaximumDeltaTime = 1f;
        return engine;
    }

    public static InputInjector Injector(this Engine engine) => ((HeadlessPlatform)engine.Platform).Injector;
}
