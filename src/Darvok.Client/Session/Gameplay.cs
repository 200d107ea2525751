using Darvok.Client.Core;
using Darvok.Client.Input;
using Darvok.Client.Presentation.Views;
using Darvok.Deterministic.Session;
using Darvok.Runtime.Logging;
using Darvok.Simulation.Model;

namespace Darvok.Client.Session;

/// <summary>
/// The match scene's root: starts the simulation runner from <see cref="Global.GameInfo"/> (or, opened directly,
/// from a local offline match with defaults), sends the local player's record, announces the running game to
/// every service, advances the runner every frame, and leads back to the main menu.
/// </summary>
public sealed class Gameplay : Game
{
    private static readonly LogGroup _log = Log.For("Gameplay");

    private readonly List<ResultRow> _playersInfo = new(32);

    private OnlineMatchStart? _onlineStart;

    private Replays.MatchRecording? _recording;

    public required GameCache Cache { get; init; }

    public required GameEntities Entities { get; init; }

    public GameCamera? Camera { get; init; }

    public GameplayInput? GameplayInput { get; init; }

    /// <summary>Services of the match presentation ticked after the entity views (sound, effects).</summary>
    public IReadOnlyList<GameService> PresentationServices { get; init; } = [];

    public MapSelector? MapSelector { get; init; }

    /// <summary>The start data the running match was started with.</summary>
    public GameInfo? Info { get; private set; }

    public SessionRunner? Runner { get; private set; }

    public Frame? VerifiedFrame => Runner?.VerifiedFrame as Frame;

    public Frame? PredictedFrame => Runner?.PredictedFrame as Frame;

    /// <summary>
    /// The match state of the verified frame, or none before the match exists. A match whose flow has stopped
    /// (its clock ran out and the flow system switched itself off) reads as finished.
    /// </summary>
    public EGameplayState? State => VerifiedFrame is { } frame ? StateOf(frame) : null;

    public static EGameplayState? StateOf(Frame frame)
    {
        if (!frame.TryGetSingleton<Simulation.Model.Gameplay>(out var gameplay))
        {
            return null;
        }
        return gameplay.State != EGameplayState.None && !frame.IsSystemEnabled<Simulation.Flow.GameplaySystem>() ? EGameplayState.Finished : gameplay.State;
    }

    public IMatchResults? Results { get; set; }

    /// <summary>The rows the results view last asked for.</summary>
    public IReadOnlyList<ResultRow> PlayersInfo => _playersInfo;

    protected override bool LoadsGameplayUIScene => true;

    /// <summary>Leaves the match and loads the main menu.</summary>
    public void LoadMainMenu()
    {
        (Global.Services as Online.Services)?.Matchmaking?.Leave();
        Global.Loader?.LoadScene(Context.Settings.Scene.MainMenuScene);
    }

    /// <summary>Plays another offline match like this one, through the loader.</summary>
    public void PlayAgain(OfflineMatchOptions options)
    {
        Global.GameInfo = OfflineMatch.Create(options, LocalPlayerRecord.Create(Context.Player));
        Global.Loader?.LoadGameplayScene(Object.Scene.Name);
    }

    /// <summary>Stops the running match and starts <paramref name="info"/> in its place (a replay's seek).</summary>
    public void Restart(GameInfo info)
    {
        StopMatch();
        StartMatch(info);
    }

    /// <summary>The results rows of the verified frame, best first.</summary>
    public IReadOnlyList<ResultRow> UpdateRankPlayer()
    {
        if (VerifiedFrame is { } frame)
        {
            Results?.UpdateRankPlayer(frame, _playersInfo);
        }
        return _playersInfo;
    }

    protected override GameContext PrepareContext()
    {
        var context = base.PrepareContext();
        context.Gameplay = this;
        context.Cache = Cache;
        context.Entities = Entities;
        return context;
    }

    protected override void AddServices(List<GameService> services)
    {
        services.Add(Cache);
        base.AddServices(services);
        if (Camera is not null)
        {
            services.Add(Camera);
        }
        if (GameplayInput is not null)
        {
            services.Add(GameplayInput);
        }
        services.Add(Entities);
        services.AddRange(PresentationServices);
    }

    protected override void OnActivate()
    {
        base.OnActivate();
        if (Context.UI is UI.Framework.GameplayUI ui)
        {
            ui.GameplayStateReader = () => State;
            if (Camera is not null)
            {
                Camera.RespawnViewSetter = open => ui.Get<UI.Hud.UIRespawnView>()?.SetState(open);
            }
        }
        if (GameplayInput?.JoystickController is { } joysticks)
        {
            joysticks.SticksEnabled = Context.RuntimeSettings?.OnScreenJoysticks ?? false;
        }
        var info = Global.GameInfo;
        if (info is null)
        {
            _log.Warning("The match scene was opened without start data; a local offline match with defaults starts.");
            info = OfflineMatch.Create(new OfflineMatchOptions(), LocalPlayerRecord.Create(Context.Player));
        }
        StartMatch(info);
    }

    protected override void OnTick()
    {
        // Input first so a press of this frame travels with the polls the runner makes now.
        Tick(Context.UI);
        Tick(GameplayInput);
        if (Runner is null && _onlineStart is not null && Info is { } pending)
        {
            StartMatch(pending);
        }
        if (Runner is { IsRunning: true } runner)
        {
            if (Info?.Clock is { } clock)
            {
                clock.Advance(this, runner, Time.DeltaTime);
            }
            else
            {
                runner.Update(TimeSpan.FromSeconds(Time.DeltaTime));
            }
        }
        Tick(Cache);
        Tick(Entities);
        var services = Services;
        for (var i = 0; i < services.Count; i++)
        {
            var service = services[i];
            if (service != Context.UI && service != GameplayInput && service != Cache && service != Entities)
            {
                service.Tick();
            }
        }
    }

    protected override void OnDeinitialize()
    {
        if (Runner is null)
        {
            _onlineStart?.Dispose();
        }
        StopMatch();
        base.OnDeinitialize();
    }

    private static void Tick(GameService? service) => service?.Tick();

    private void StartMatch(GameInfo info)
    {
        Info = info;
        if (info.StartParams is null && info.Online is { } online)
        {
            // A room's match waits for the relay's seat; the next frames ask again.
            _onlineStart ??= new OnlineMatchStart(online, info.Content);
            if (!_onlineStart.TryComplete(info))
            {
                return;
            }
        }
        if (info.Autopilot && GameplayInput is not null && info.StartParams is { LocalPlayers.Count: > 0 } local)
        {
            GameplayInput.Autopilot = new Bots.BotBrain(local.LocalPlayers[0], info.RuntimeConfig?.Seed ?? 1);
        }
        if (info.RuntimeConfig is { } config)
        {
            MapSelector?.SetActiveMap(config.Map, false);
        }
        if (info.StartParams is not { } start)
        {
            // Start data from a room carries its online parameters; the networked runner that plays them comes with the online match.
            _log.Error("The match start data has no session parameters; the match cannot start.");
            return;
        }
        var started = start.GameStarted;
        _recording = info.Clock is null ? Replays.MatchRecording.Begin(Engine.Device, info, start) : null;
        Runner = SessionRunner.Start(new SessionStartParameters
        {
            Game = start.Game,
            Transport = start.Transport,
            RuntimeConfig = start.RuntimeConfig,
            SimulationConfig = start.SimulationConfig,
            PlayerCount = start.PlayerCount,
            LocalPlayers = start.LocalPlayers,
            Mode = start.Mode,
            InitialTick = start.InitialTick,
            InputDelayTicks = start.InputDelayTicks,
            MaxPredictionTicks = start.MaxPredictionTicks,
            ChecksumIntervalTicks = start.ChecksumIntervalTicks,
            MaxTicksPerUpdate = start.MaxTicksPerUpdate,
            MaxInputBytes = start.MaxInputBytes,
            InputBufferTicks = start.InputBufferTicks,
            InputProvider = GameplayInput is { } input ? input.PollInput : start.InputProvider,
            GameStarted = runner =>
            {
                started?.Invoke(runner);
                StartGame(runner, info);
            },
            GameDestroyed = start.GameDestroyed,
            ChecksumMismatch = (runner, tick) =>
            {
                start.ChecksumMismatch?.Invoke(runner, tick);
                _recording?.OnChecksumMismatch(runner, tick);
            },
            ChecksumSent = start.ChecksumSent ?? (_recording is { } recording ? recording.OnChecksumSent : null),
            Log = start.Log,
            Recorder = start.Recorder ?? _recording?.Recorder,
            StartFrame = start.StartFrame,
        });
        if (Context.Game is null)
        {
            StartGame(Runner, info);
        }
    }

    private void StartGame(SessionRunner runner, GameInfo info)
    {
        if (Context.Game is not null)
        {
            return;
        }
        Context.Game = runner;
        Context.LocalPlayer = runner.LocalPlayers.Count > 0 ? runner.LocalPlayers[0].Index : -1;
        Results ??= info.Online is not null ? BackendMatchResults.ForCurrentRoom(Context.LocalPlayer) : new OfflineMatchResults(Context.LocalPlayer);
        if (Context.LocalPlayer >= 0 && info.RuntimePlayer is { } player)
        {
            runner.SendPlayerData(runner.LocalPlayers[0], RuntimePlayer.ToByteArray(player));
        }
        foreach (var service in Services)
        {
            service.GameSet(false);
        }
    }

    private void StopMatch()
    {
        if (Runner is not { } runner)
        {
            return;
        }
        for (var i = Services.Count - 1; i >= 0; i--)
        {
            if (Services[i] is { IsInitialized: true } service)
            {
                service.ClearLastGame();
            }
        }
        Context.Game = null;
        Runner = null;
        runner.Shutdown();
        _recording?.Finish(runner);
        _recording = null;
    }
}
