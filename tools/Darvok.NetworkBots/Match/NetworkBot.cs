using Darvok.FillBots;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Realtime.Client;
using Darvok.Realtime.Lockstep;
using Darvok.Realtime.Protocol;
using Darvok.SimCli.Match;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Microsoft.Extensions.Logging;

namespace Darvok.NetworkBots.Match;

/// <summary>
/// One headless bot client: it connects to the realtime server, enters the match's room, starts
/// the match as the game would (the leader writes the start keys), then plays with the bot brain
/// through the networked session transport. Driven by <see cref="Step"/>, one call per frame
/// (on one thread at a time; <see cref="Kill"/> may come from another).
/// </summary>
public sealed class NetworkBot : IDisposable
{
    /// <summary>Room operations go out no more often than this.</summary>
    private static readonly TimeSpan OperationInterval = TimeSpan.FromMilliseconds(500);

    private readonly MatchPlan _plan;
    private readonly NetworkBotSettings _settings;
    private readonly ILogger _logger;
    // Steps run on the bot's own thread; a kill or a dispose comes from another.
    private readonly Lock _gate = new();
    private TimeSpan _lastStep;
    private TimeSpan _nextOperation;
    private TimeSpan _startWrittenAt = TimeSpan.MinValue;
    private byte[]? _config;

    public NetworkBot(MatchPlan plan, NetworkBotSettings settings, ILoggerFactory loggers)
    {
        ArgumentNullException.ThrowIfNull(loggers);
        _plan = plan ?? throw new ArgumentNullException(nameof(plan));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _logger = loggers.CreateLogger("Darvok.NetworkBots." + settings.UserId);
        Client = new RealtimeClient(settings.Transport, _logger) { AuthValues = new AuthenticationValues(settings.UserId), NickName = settings.UserId };
        if (!Client.Connect(new ConnectSettings { Host = settings.Host, Port = settings.Port, AppId = settings.AppId, AppVersion = settings.AppVersion }))
        {
            Fail("the realtime client refused to connect");
        }
    }

    public string UserId => _settings.UserId;

    public NetworkBotPhase Phase { get; private set; } = NetworkBotPhase.Connecting;

    /// <summary>Why the bot stopped, when it failed.</summary>
    public string? Failure { get; private set; }

    public RealtimeClient Client { get; }

    public RealtimeSessionTransport? Transport { get; private set; }

    public SessionRunner? Runner { get; private set; }

    public MatchSessionGame? Game { get; private set; }

    /// <summary>The slot the relay gave this bot; -1 before.</summary>
    public int Slot => Transport?.Seat?.Slot ?? -1;

    /// <summary>Ticks the relay reported as differing between the peers.</summary>
    public List<int> Mismatches { get; } = [];

    /// <summary>Whether this bot may enter a room now; one process's bots enter one after another so that a random join finds the first one's room.</summary>
    public Func<bool> MayEnter { get; set; } = () => true;

    public bool IsDone => Phase is NetworkBotPhase.Finished or NetworkBotPhase.Failed;

    public bool IsInRoom => Phase >= NetworkBotPhase.WaitingForStart && Phase != NetworkBotPhase.Failed;

    /// <summary>Moves the bot on; <paramref name="now"/> is the time since the match began.</summary>
    public void Step(TimeSpan now)
    {
        lock (_gate)
        {
            StepLocked(now);
        }
    }

    private void StepLocked(TimeSpan now)
    {
        if (Phase != NetworkBotPhase.Playing)
        {
            Client.Service();
        }
        if (Phase != NetworkBotPhase.Failed && Phase != NetworkBotPhase.Connecting && Client.State == ClientState.Disconnected)
        {
            Fail($"disconnected ({Client.DisconnectedCause})");
        }
        switch (Phase)
        {
            case NetworkBotPhase.Connecting:
                if (Client.State == ClientState.ConnectedToMaster)
                {
                    Client.JoinLobby(MatchStartKeys.Lobby);
                    Phase = NetworkBotPhase.EnteringLobby;
                }
                else if (Client.State == ClientState.Disconnected)
                {
                    Fail($"could not connect ({Client.DisconnectedCause})");
                }
                break;
            case NetworkBotPhase.EnteringLobby:
                if (Client.InLobby && MayEnter() && now >= _nextOperation)
                {
                    _nextOperation = now + OperationInterval;
                    Enter();
                }
                break;
            case NetworkBotPhase.EnteringRoom:
                if (Client.InRoom)
                {
                    Phase = NetworkBotPhase.WaitingForStart;
                }
                else if (Client.InLobby)
                {
                    // The join failed (the client logged why); try again after the interval.
                    Phase = NetworkBotPhase.EnteringLobby;
                }
                break;
            case NetworkBotPhase.WaitingForStart:
                WaitForStart(now);
                break;
            case NetworkBotPhase.WaitingForSeat:
                if (Transport!.Seat is { } seat)
                {
                    StartRunner(seat);
                    _lastStep = now;
                }
                break;
            case NetworkBotPhase.Playing:
                Runner!.Update(now - _lastStep);
                _lastStep = now;
                if (_plan.IsOver((Frame)Runner.VerifiedFrame))
                {
                    Phase = NetworkBotPhase.Finished;
                }
                break;
        }
    }

    /// <summary>Ends the bot at once without leaving the room, as a crash would: its seat is kept for it.</summary>
    public void Kill()
    {
        lock (_gate)
        {
            Runner?.Shutdown();
            Client.Dispose();
            Fail("killed");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            Release();
        }
    }

    private void Release()
    {
        if (Runner is { IsRunning: true })
        {
            Runner.Shutdown();
        }
        Client.Disconnect();
        Client.Service();
        Client.Dispose();
    }

    private void Enter()
    {
        int map = _plan.Content.Maps.ToList().IndexOf(_plan.Map);
        var create = new EnterRoomParams
        {
            RoomName = _settings.Room ?? "",
            Lobby = MatchStartKeys.Lobby,
            RoomOptions = new RoomOptions
            {
                MaxPlayers = _settings.ExpectedPlayers,
                PlayerTtl = (int)_settings.PlayerTtl.TotalMilliseconds,
                EmptyRoomTtl = 10_000,
                PublishUserId = true,
                CustomRoomProperties = MatchStartKeys.RoomProperties(map, _settings.ExpectedPlayers),
                CustomRoomPropertiesForLobby = MatchStartKeys.LobbyKeys,
                Plugins = [LockstepWire.PLUGIN_NAME],
            },
        };
        bool sent = _settings.Room != null
            ? Client.JoinOrCreateRoom(create)
            : Client.JoinRandomOrCreateRoom(new JoinRandomRoomParams { Lobby = MatchStartKeys.Lobby, SqlLobbyFilter = MatchStartKeys.MapFilter(map) }, create);
        if (sent)
        {
            Phase = NetworkBotPhase.EnteringRoom;
        }
    }

    private void WaitForStart(TimeSpan now)
    {
        var room = Client.CurrentRoom;
        if (room == null)
        {
            return;
        }
        if (MatchStartKeys.Started(room) is { } config)
        {
            _config = config;
            Transport = new RealtimeSessionTransport(Client, MatchSessionGame.UPDATE_RATE, room.MaxPlayers, logger: _logger);
            Phase = NetworkBotPhase.WaitingForSeat;
            return;
        }
        bool leader = Client.LocalPlayer?.IsMasterClient == true;
        if (leader && room.PlayerCount >= _settings.ExpectedPlayers && (_startWrittenAt == TimeSpan.MinValue || now - _startWrittenAt > TimeSpan.FromSeconds(2)))
        {
            _startWrittenAt = now;
            MatchStartKeys.Write(room, _plan.ConfigBytes);
        }
    }

    private void StartRunner(LockstepSeat seat)
    {
        if (seat.Slot < 0)
        {
            Fail("the relay has no slot for this bot");
            return;
        }
        Game = new MatchSessionGame(_plan.Content);
        var runner = BotSession.Start(Game, Transport!, _config!, seat, _plan.Seed, _settings.MaxTicksPerUpdate, (_, tick) => Mismatches.Add(tick));
        Runner = runner;
        Phase = NetworkBotPhase.Playing;
        _logger.LogInformation("Playing slot {Slot} of {Players}; the relay is at tick {Tick}", seat.Slot, seat.PlayerCount, seat.RelayNextTick);
    }

    private void Fail(string why)
    {
        if (Phase == NetworkBotPhase.Failed)
        {
            return;
        }
        Failure = why;
        Phase = NetworkBotPhase.Failed;
        _logger.LogWarning("Bot {User} stopped: {Why}", _settings.UserId, why);
    }
}

/// <summary>Where a bot client is on its way through a match.</summary>
public enum NetworkBotPhase
{
    Connecting,
    EnteringLobby,
    EnteringRoom,
    WaitingForStart,
    WaitingForSeat,
    Playing,
    Finished,
    Failed,
}
