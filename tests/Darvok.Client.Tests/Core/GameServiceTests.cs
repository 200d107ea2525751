/*
 * Pins down the life cycle of a GameService: which hooks run, in what order, and which early or
 * repeated calls are ignored. RecordingService adds a word to Calls from each hook, so a test
 * calls the public methods and compares the whole list. Two tests drive a lone service by hand;
 * the third lets a Game root start and tear down a service supplied through RootWith.
 */
using Darvok.Client.Core;
using Darvok.Client.Tests.Support;
using Darvok.Runtime.Core;

namespace Darvok.Client.Tests.Core;

[Collection(ClientCollection.NAME)]
public class GameServiceTests
{
    private sealed class RecordingService : GameService
    {
        public List<string> Calls { get; } = [];

        protected override void OnInitialize() => Calls.Add("init");

        protected override void OnDeinitialize() => Calls.Add("deinit");

        protected override void OnActivate() => Calls.Add("activate");

        protected override void OnDeactivate() => Calls.Add("deactivate");

        protected override void OnTick() => Calls.Add("tick");

        protected override void OnGameSet() => Calls.Add("set");

        protected override void OnGameCleared() => Calls.Add("cleared");
    }

    private sealed class RootWith(GameService service) : Game
    {
        protected override void AddServices(List<GameService> services)
        {
            // The base services are added first, so the given one comes after them in the list.
            base.AddServices(services);
            services.Add(service);
        }
    }

    /// <summary>
    /// The service comes back uninitialised, so the test decides when each stage starts. The engine
    /// is returned too because the caller has to dispose it.
    /// </summary>
    private static (RecordingService Service, GameContext Context, Engine Engine) Create()
    {
        var engine = Engine.CreateHeadless(new EngineSettings { DataFolder = ClientHarness.NewDataFolder() });
        var service = engine.CreateObject("Service").AddComponent<RecordingService>();
        var context = new GameContext();
        return (service, context, engine);
    }

    [Fact]
    public void Game_set_twice_with_the_same_game_announces_it_once_and_forcing_clears_then_sets_again()
    {
        var (service, context, engine) = Create();
        using var _ = engine;
        service.Initialize(null!, context);
        // The same object stays in the context throughout, so the second GameSet(false) has
        // nothing new to announce, while GameSet(true) clears and sets again.
        context.Game = new object();
        service.GameSet(false);
        service.GameSet(false);
        service.GameSet(true);
        Assert.Equal(["init", "set", "cleared", "set"], service.Calls);
        service.GameCleared();
        // No game is set any more, so this call adds nothing.
        service.GameCleared();
        Assert.Equal(["init", "set", "cleared", "set", "cleared"], service.Calls);
    }

    [Fact]
    public void A_service_ticks_only_while_active_and_tears_down_once()
    {
        var (service, context, engine) = Create();
        using var _ = engine;
        // Neither this tick nor the activation after it leaves an entry, because the service is
        // not initialised yet. The first tick after Initialize is ignored too, as the service is
        // still inactive.
        service.Tick();
        service.Activate();
        service.Initialize(null!, context);
        service.Initialize(null!, context);
        service.Tick();
        service.Activate();
        service.Activate();
        service.Tick();
        context.Game = new object();
        service.GameSet(false);
        // Torn down while active and with a game set, the service unwinds in order: deactivate,
        // cleared, deinit. The second call finds nothing left to undo.
        service.Deinitialize();
        service.Deinitialize();
        Assert.Equal(["init", "activate", "tick", "set", "deactivate", "cleared", "deinit"], service.Calls);
        Assert.Null(service.Context);
    }

    [Fact]
    public void Deinitialising_a_root_twice_runs_the_teardown_once()
    {
        using var engine = Engine.CreateHeadless(new EngineSettings { DataFolder = ClientHarness.NewDataFolder() });
        var service = engine.CreateObject("Service").AddComponent<RecordingService>();
        var game = engine.CreateObject("Root").AddComponent(new RootWith(service));
        // Adding the root component is enough to initialise its services; no frame has been
        // stepped.
        Assert.Equal(["init"], service.Calls);
        game.Deinitialize();
        game.Deinitialize();
        Assert.Equal(["init", "deinit"], service.Calls);
        Assert.Empty(game.Services);
    }
}
