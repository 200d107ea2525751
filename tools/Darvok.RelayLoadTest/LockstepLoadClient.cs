/*
 * Plays one match client's part against the relay without simulating anything, and keeps the
 * timestamps the load run is measured by. The constructor starts the connection; after that the
 * work happens in Step, which one thread must call over and over. Step moves through phases: enter
 * the room, wait until it is full and the start flag is set, build the transport, wait for a seat,
 * then send inputs when due and poll. Poll gets this object as its receiver, and OnConfirmedInput
 * fills in the arrival times.
 */
using System.Diagnostics;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Networking;
using Darvok.Realtime.Client;
using Darvok.Realtime.Lockstep;
using Darvok.Realtime.Protocol;

namespace Darvok.RelayLoadTest;

/// <summary>
/// One scripted match client: it enters its match's room, takes its seat and then sends a bot-sized
/// input record for every tick at the tick rate, two ticks ahead, through the networked session
/// transport (no simulation), noting when each tick's input went out and its confirmation came in.
/// </summary>
internal sealed class LockstepLoadClient : ISessionTransportReceiver
{
    public const int UPDATE_RATE = 60;
    private const int LEAD_TICKS = 2;

    private readonly string _room;
    private readonly int _players;
    /// <summary>
    /// Indexed by tick, with 0 meaning not sent yet. Ticks count from 1, so index 0 stays empty,
    /// and the length of ticks + 2 keeps the last tick in range.
    /// </summary>
    private readonly long[] _sentAt;
    private readonly long[] _confirmedAt;
    private readonly byte[] _record = new byte[8];
    private long _startedAt;
    private int _nextTick = 1;
    private bool _entered;

    public LockstepLoadClient(TransportKind transport, int port, string room, string userId, int players, int ticks)
    {
        _room = room;
        _players = players;
        _sentAt = new long[ticks + 2];
        _confirmedAt = new long[ticks + 2];
        Ticks = ticks;
        Client = new RealtimeClient(transport) { AuthValues = new AuthenticationValues(userId) };
        Client.Connect(new ConnectSettings { Port = port, AppId = "Darvok", AppVersion = "1" });
    }

    public RealtimeClient Client { get; }

    public RealtimeSessionTransport? Transport { get; private set; }

    public int Ticks { get; }

    public bool Failed => Client.State == ClientState.Disconnected;

    public bool IsInRoom => Client.InRoom && Client.CurrentRoom!.PlayerCount >= _players;

    /// <summary>
    /// A lost connection also counts as done, so the driving thread doesn't wait for confirmations
    /// that can't come.
    /// </summary>
    public bool IsDone => _nextTick > Ticks && ConfirmedThrough >= Ticks || Failed;

    public int ConfirmedThrough => Transport?.ConfirmedThrough ?? 0;

    /// <summary>When tick t's input went out and its confirmation arrived (stopwatch ticks; 0: not yet).</summary>
    public ReadOnlySpan<long> SentAt => _sentAt;

    public ReadOnlySpan<long> ConfirmedAt => _confirmedAt;

    /// <summary>Moves the client on; <paramref name="start"/> says whether the matches may start.</summary>
    public void Step(bool start)
    {
        if (Transport is { } transport)
        {
            if (transport.Seat == null)
            {
                Client.Service();
                if (transport.Seat is { } seat)
                {
                    transport.Start(new SessionTransportStart
                    {
                        PlayerCount = seat.PlayerCount,
                        LocalPlayers = [new PlayerSlot(seat.Slot)],
                        InitialTick = seat.InitialTick,
                        UpdateRate = seat.UpdateRate,
                        InputDelayTicks = LEAD_TICKS,
                    });
                    _startedAt = Stopwatch.GetTimestamp();
                }
                return;
            }
            long now = Stopwatch.GetTimestamp();
            // Tick n is due (n - 2) / 60 s after the start: tick 1 is already overdue, tick 2 is
            // due at once and tick 3 follows 16.7 ms later. Multiplying before dividing keeps
            // rounding from adding up over the ticks.
            long due = _startedAt + (_nextTick - LEAD_TICKS) * Stopwatch.Frequency / UPDATE_RATE;
            // After a slow pass this loop sends the overdue ticks together, all stamped with the
            // same time.
            while (_nextTick <= Ticks && now >= due)
            {
                // A record that changes every few ticks, as a bot's does.
                _record[0] = (byte)(_nextTick / 7);
                _record[1] = (byte)(_nextTick / 11);
                _sentAt[_nextTick] = now;
                transport.SendInput(new PlayerSlot(transport.Seat.Slot), _nextTick, _record, InputFlags.Repeatable, default);
                _nextTick++;
                due = _startedAt + (_nextTick - LEAD_TICKS) * Stopwatch.Frequency / UPDATE_RATE;
            }
            transport.Poll(this, _nextTick);
            return;
        }
        Client.Service();
        if (!_entered && Client.State == ClientState.ConnectedToMaster)
        {
            // A false result leaves _entered unset, so the next Step tries again.
            _entered = Client.JoinOrCreateRoom(new EnterRoomParams
            {
                RoomName = _room,
                RoomOptions = new RoomOptions { MaxPlayers = _players, Plugins = [LockstepWire.PLUGIN_NAME] },
            });
        }
        if (start && IsInRoom)
        {
            Transport = new RealtimeSessionTransport(Client, UPDATE_RATE, _players);
        }
    }

    public void OnConfirmedInput(int tick, PlayerSlot slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command)
    {
        // Slot 0 stands for the whole tick, and its first arrival is kept. The unsigned comparison
        // turns a negative tick into a huge number, so one test rejects both ends of the range.
        if (slot.Index == 0 && (uint)tick < (uint)_confirmedAt.Length && _confirmedAt[tick] == 0)
        {
            _confirmedAt[tick] = Stopwatch.GetTimestamp();
        }
    }

    public void OnPlayerData(int tick, PlayerSlot slot, ReadOnlySpan<byte> message)
    {
    }

    public void OnChecksumMismatch(int tick)
    {
    }
}
