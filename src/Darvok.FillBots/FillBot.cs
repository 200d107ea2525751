/*
 * Takes one bot through one room as a state machine. RoomFiller creates the bot and calls Step
 * each frame; a call handles the phase it finds, so a change of phase is acted on in the next
 * call. Phases run forward from Connecting to Playing, and Done can follow any of them. Waiting
 * stores the match configuration and creates the transport, and Start builds the runner from both,
 * so the later phases rely on those fields being set. Finish ends the session, and Dispose must
 * follow to release the transport and the client.
 */
using Darvok.Bots;
using Darvok.Client.Online.Rooms;
using Darvok.Client.Session;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Networking;
using Darvok.Realtime.Client;
using Darvok.Realtime.Lockstep;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Microsoft.Extensions.Logging;

namespace Darvok.FillBots;

/// <summary>
/// A network bot that fills a seat of one room by name: it joins with its nickname and robot, waits for the room's
/// leader to start the match, plays it with the bot brain through the relay, and leaves when it is over. Driven by
/// <see cref="Step"/>, one call per frame, on the filler's thread.
/// </summary>
public sealed class FillBot : IDisposable
{
    private readonly string _room;
    private readonly FillBotIdentity _identity;
    private readonly ILogger _logger;
    private RealtimeSessionTransport? _transport;
    private SessionRunner? _runner;
    private byte[]? _config;
    private TimeSpan _lastStep;

    public FillBot(ConnectSettings connect, TransportKind transport, string room, FillBotIdentity identity, ILogger logger)
    {
        _room = room ?? throw new ArgumentNullException(nameof(room));
        _identity = identity ?? throw new ArgumentNullException(nameof(identity));
        _logger = logger ?? throw new ArgumentNullException(nameof(logger));
        Client = new RealtimeClient(transport, logger) { AuthValues = new AuthenticationValues(identity.UserId, identity.Token), NickName = identity.NickName };
        if (!Client.Connect(connect))
        {
            // A refused connect does not throw: the bot starts out Done, and RoomFiller disposes
            // it in its next frame.
            Phase = FillBotPhase.Done;
        }
    }

    /// <summary>
    /// RoomFiller reads CurrentRoom through this, because a bot inside the room knows a newer
    /// player count than the lobby list.
    /// </summary>
    public RealtimeClient Client { get; }

    public string Room => _room;

    public string NickName => _identity.NickName;

    public FillBotPhase Phase { get; private set; } = FillBotPhase.Connecting;

    public void Step(TimeSpan now)
    {
        if (Phase != FillBotPhase.Playing)
        {
            Client.Service();
        }
        // Connecting reports a lost connection in its own case with another reason, and Done has
        // nothing left to end. In the other phases a disconnect stops the bot before the switch
        // runs.
        if (Phase is not (FillBotPhase.Connecting or FillBotPhase.Done) && Client.State == ClientState.Disconnected)
        {
            Finish($"disconnected ({Client.DisconnectedCause})");
            return;
        }
        switch (Phase)
        {
            case FillBotPhase.Connecting:
                if (Client.State == ClientState.ConnectedToMaster)
                {
                    Phase = Client.JoinRoom(new EnterRoomParams { RoomName = _room, PlayerProperties = _identity.PlayerProperties() })
                        ? FillBotPhase.Joining : FillBotPhase.Done;
                }
                else if (Client.State == ClientState.Disconnected)
                {
                    Finish($"could not connect ({Client.DisconnectedCause})");
                }
                break;
            case FillBotPhase.Joining:
                if (Client.InRoom)
                {
                    Phase = FillBotPhase.Waiting;
                    _logger.LogInformation("Bot {Nick} joined room {Room}", _identity.NickName, _room);
                }
                else if (Client.State == ClientState.ConnectedToMaster)
                {
                    // The room filled or closed in the meantime.
                    Finish("the room could not be joined");
                }
                break;
            case FillBotPhase.Waiting:
                if (Client.CurrentRoom is { } room && Match.StartedConfiguration(room) is { } config)
                {
                    _config = config;
                    // The transport needs the number of seats. A positive int in the room's
                    // properties wins, otherwise the room's limit counts: 4 expected in a room for
                    // 8 gives 4, while a missing value or 0 gives 8.
                    int players = room.CustomProperties.TryGetValue(MatchKeys.EXPECTED_PLAYERS, out var expected) && expected is int count && count > 0 ? count : room.MaxPlayers;
                    _transport = new RealtimeSessionTransport(Client, MatchSessionGame.UPDATE_RATE, players, logger: _logger);
                    Phase = FillBotPhase.Seating;
                }
                break;
            case FillBotPhase.Seating:
                if (_transport!.Seat is { } seat)
                {
                    Start(seat);
                    // Sets the base for the first Update. Seated at 12.000 s and stepped again at
                    // 12.005 s, the runner advances 5 ms; without this line it would be handed the
                    // whole 12 s.
                    _lastStep = now;
                }
                break;
            case FillBotPhase.Playing:
                _runner!.Update(now - _lastStep);
                _lastStep = now;
                // The end of the match is read from the verified frame: once GameplaySystem is no
                // longer enabled there, the bot leaves.
                if (!((Frame)_runner.VerifiedFrame).IsSystemEnabled<GameplaySystem>())
                {
                    Finish("the match is over");
                }
                break;
        }
    }

    private void Start(LockstepSeat seat)
    {
        if (seat.Slot < 0)
        {
            Finish("the relay seated the bot as a watcher");
            return;
        }
        // The seed follows the slot, so bots in one match get different ones: slot 0 gives 1, slot
        // 3 gives 4.
        var runner = BotSession.Start(new MatchSessionGame(OfflineMatch.Content), _transport!, _config!, seat, seed: seat.Slot + 1);
        _runner = runner;
        Phase = FillBotPhase.Playing;
        _logger.LogInformation("Bot {Nick} plays slot {Slot} of {Players}", _identity.NickName, seat.Slot, seat.PlayerCount);
    }

    private void Finish(string why)
    {
        // Dispose calls this even when the bot has already ended, so a second call must do
        // nothing.
        if (Phase == FillBotPhase.Done)
        {
            return;
        }
        _logger.LogInformation("Bot {Nick} leaves room {Room}: {Why}", _identity.NickName, _room, why);
        Phase = FillBotPhase.Done;
        if (_runner is { IsRunning: true })
        {
            _runner.Shutdown();
        }
        if (Client.InRoom)
        {
            Client.LeaveRoom();
        }
        Client.Disconnect();
        // Services the client once more after the leave and disconnect, because RoomFiller
        // disposes a Done bot in the same frame and no later Step would do it.
        Client.Service();
    }

    public void Dispose()
    {
        Finish("stopped");
        _transport?.Dispose();
        Client.Dispose();
    }
}

/// <summary>Where a fill bot is on its way through a room.</summary>
public enum FillBotPhase
{
    /// <summary>
    /// RoomFiller counts bots in Connecting and Joining as on their way, so that it does not send
    /// others for the same seats.
    /// </summary>
    Connecting,
    Joining,
    Waiting,
    Seating,
    Playing,
    Done,
}
