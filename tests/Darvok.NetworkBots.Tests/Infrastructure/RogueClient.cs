/*
 * Drives a realtime client that joins a match like a bot and then breaks one rule, chosen by its
 * RogueKind. The owner calls Step repeatedly, and each call services the connection and goes as
 * far as the state allows: enter the room, wait for the match to start, ask for a seat, then
 * misbehave. OnPluginMessage feeds that sequence by storing the seat's slot and tick and the
 * relay's progress. Until a seat arrives, Step sends nothing but the join request.
 */
using Darvok.NetworkBots.Match;
using Darvok.Networking;
using Darvok.Realtime.Client;
using Darvok.Realtime.Client.Callbacks;
using Darvok.Realtime.Lockstep;
using Darvok.Realtime.Protocol;

namespace Darvok.NetworkBots.Tests.Infrastructure;

/// <summary>How a rogue breaks the relay's rules once it has its seat.</summary>
public enum RogueKind
{
    /// <summary>Well-formed input, for the next player's slot.</summary>
    LiesAboutSlot,

    /// <summary>Well-formed input for its own slot, hundreds of messages per frame.</summary>
    Floods,

    /// <summary>Random bytes.</summary>
    SendsGarbage,

    /// <summary>Nothing bad: one checksum of a confirmed tick that no honest peer computes.</summary>
    SendsWrongChecksum,
}

/// <summary>A room member that takes a seat in the match and then sends what it must not.</summary>
internal sealed class RogueClient : IPluginMessageCallbacks, IDisposable
{
    private readonly RogueKind _kind;
    private readonly int _players;
    private readonly string _room;
    private readonly Random _random;
    /// <summary>
    /// Stays -1 until the relay grants a seat; Step and WasCutOff both use the sign to tell whether
    /// there is one.
    /// </summary>
    private int _slot = -1;
    private int _tick = 1;
    private bool _entered;
    private bool _joined;
    private bool _checksumSent;
    /// <summary>
    /// The highest tick read from a confirmations message, used to time the wrong checksum.
    /// </summary>
    private int _relayTick;

    /// <summary>The tick whose checksum the honest peers send first (the runner's interval).</summary>
    public const int WRONG_CHECKSUM_TICK = 60;

    public RogueClient(RogueKind kind, int port, string room, int index, int players)
    {
        _kind = kind;
        _players = players;
        _room = room;
        // Seeded with the index, so the same rogue draws the same garbage lengths and bytes in
        // each run.
        _random = new Random(index);
        Client = new RealtimeClient(TransportKind.Datagram) { AuthValues = new AuthenticationValues($"{room}-rogue-{index}") };
        // Registered before connecting, so that no message can arrive without a receiver.
        Client.AddCallbackTarget(this);
        Client.Connect(new ConnectSettings { Port = port, AppId = "Darvok", AppVersion = "1" });
    }

    public RealtimeClient Client { get; }

    public RogueKind Kind => _kind;

    /// <summary>It had a seat and the server then closed its connection.</summary>
    public bool WasCutOff => _slot >= 0 && Client.State == ClientState.Disconnected;

    public bool IsInRoom => Client.InRoom;

    public void Step()
    {
        Client.Service();
        if (!_entered && Client.State == ClientState.ConnectedToMaster)
        {
            // The flag takes the call's result, so a request that could not be sent is tried again
            // in the next Step. The same holds for the join and the checksum below.
            _entered = Client.JoinOrCreateRoom(new EnterRoomParams
            {
                RoomName = _room,
                Lobby = MatchStartKeys.Lobby,
                RoomOptions = new RoomOptions { MaxPlayers = _players, Plugins = [LockstepWire.PLUGIN_NAME] },
            });
        }
        if (!Client.InRoom)
        {
            return;
        }
        if (!_joined && MatchStartKeys.Started(Client.CurrentRoom!) != null)
        {
            // The player count travels in a single byte, so it must not exceed 255.
            _joined = Client.SendPluginMessage([(byte)LockstepMessageType.Join, 60, 0, (byte)_players], ChannelKind.ReliableOrdered);
        }
        if (_slot < 0)
        {
            return;
        }
        switch (_kind)
        {
            case RogueKind.LiesAboutSlot:
                // The modulo wraps around: with 3 players, slot 2 writes for slot 0. With a single
                // player it would be the rogue's own slot.
                Client.SendPluginMessage(Input((_slot + 1) % _players, _tick++), ChannelKind.UnreliableSequenced);
                break;
            case RogueKind.Floods:
                // Sends 50 copies for the same tick per Step; the tick moves on only after the
                // burst.
                for (int i = 0; i < 50; i++)
                {
                    Client.SendPluginMessage(Input(_slot, _tick), ChannelKind.UnreliableSequenced);
                }
                _tick++;
                break;
            // Waits until the relay has passed tick 70, so tick 60 is well confirmed. While the
            // guard fails, and after the one checksum has gone out, no case matches and the rogue
            // only services its connection.
            case RogueKind.SendsWrongChecksum when !_checksumSent && _relayTick > WRONG_CHECKSUM_TICK + 10:
                var checksum = new byte[LockstepWire.CHECKSUM_SIZE];
                checksum[0] = (byte)LockstepMessageType.Checksum;
                LockstepWire.WriteInt(checksum, 1, WRONG_CHECKSUM_TICK);
                checksum[5] = 0x5A;
                _checksumSent = Client.SendPluginMessage(checksum, ChannelKind.ReliableOrdered);
                break;
            case RogueKind.SendsGarbage:
                // The upper bound is exclusive, so the length is 1 to 39 bytes and never 0.
                var garbage = new byte[_random.Next(1, 40)];
                _random.NextBytes(garbage);
                Client.SendPluginMessage(garbage, ChannelKind.UnreliableSequenced);
                break;
        }
    }

    public void OnPluginMessage(ReadOnlySpan<byte> data, ChannelKind channel)
    {
        // A seat message without a slot is ignored, so the rogue stays unseated and harmless.
        if (data.Length == LockstepWire.SEAT_SIZE && data[0] == (byte)LockstepMessageType.Seat && data[1] != LockstepWire.NO_SLOT)
        {
            _slot = data[1];
            _tick = LockstepWire.ReadInt(data, 9);
        }
        else if (data.Length >= LockstepWire.CONFIRMATIONS_HEADER_SIZE && data[0] == (byte)LockstepMessageType.Confirmations)
        {
            // Max keeps the value from falling back when an older batch arrives late.
            _relayTick = Math.Max(_relayTick, LockstepWire.ReadInt(data, 1));
        }
    }

    public void Dispose() => Client.Dispose();

    /// <summary>
    /// Builds an input record with the slot in byte 5 and the tick in bytes 6 to 9. The bytes after
    /// index 12 stay zero. The slot is not checked here, which lets LiesAboutSlot pass in a foreign
    /// one.
    /// </summary>
    private static byte[] Input(int slot, int tick)
    {
        var message = new byte[LockstepWire.INPUT_HEADER_SIZE + 2 + 4];
        message[0] = (byte)LockstepMessageType.Input;
        LockstepWire.WriteInt(message, 1, 0);
        message[5] = (byte)slot;
        LockstepWire.WriteInt(message, 6, tick);
        message[10] = 1;
        message[11] = 1;
        message[12] = 4;
        return message;
    }
}
