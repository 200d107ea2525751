using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;

namespace Darvok.Deterministic.Tests.Session.Fixtures;

/// <summary>A transport the test drives by hand: it records what the runner sends and delivers what the test queues, at the next poll.</summary>
public sealed class ManualTransport : ISessionTransport
{
    private readonly List<Action<ISessionTransportReceiver>> _queued = new();

    public int LocalActorId => 7;

    public SessionTransportStart? Started { get; private set; }

    public bool Stopped { get; private set; }

    public List<(int Slot, int Tick, byte[] Input, InputFlags Flags, byte[] Command)> SentInput { get; } = new();

    public List<(int Slot, byte[] Message)> SentPlayerData { get; } = new();

    public List<(int Tick, ulong Checksum)> SentChecksums { get; } = new();

    public void Start(SessionTransportStart start) => Started = start;

    /// <summary>Confirms every local input as it is sent, as a relay that has all other input already would.</summary>
    public bool EchoLocalInput { get; init; }

    public void SendInput(PlayerSlot slot, int tick, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command)
    {
        SentInput.Add((slot.Index, tick, input.ToArray(), flags, command.ToArray()));
        if (EchoLocalInput)
        {
            EchoLocal(tick, slot.Index);
        }
    }

    public void SendPlayerData(PlayerSlot slot, ReadOnlySpan<byte> message) => SentPlayerData.Add((slot.Index, message.ToArray()));

    public void SendChecksum(int tick, ulong checksum) => SentChecksums.Add((tick, checksum));

    public void Poll(ISessionTransportReceiver receiver, int newestTick)
    {
        var queued = _queued.ToArray();
        _queued.Clear();
        foreach (var action in queued)
        {
            action(receiver);
        }
    }

    public List<(int From, int To)> Requested { get; } = new();

    public void RequestConfirmations(int fromTick, int toTick) => Requested.Add((fromTick, toTick));

    public void Stop() => Stopped = true;

    public void Confirm(int tick, int slot, byte[] input, InputFlags flags = InputFlags.Repeatable, byte[]? command = null) =>
        _queued.Add(r => r.OnConfirmedInput(tick, slot, input, command != null ? flags | InputFlags.Command : flags, command));

    /// <summary>Confirms every slot of a tick, slot 0 first.</summary>
    public void ConfirmTick(int tick, params byte[][] inputs)
    {
        for (int slot = 0; slot < inputs.Length; slot++)
        {
            Confirm(tick, slot, inputs[slot]);
        }
    }

    /// <summary>Confirms each local input the runner has sent for the tick, exactly as sent.</summary>
    public void EchoLocal(int tick, int? onlySlot = null)
    {
        foreach (var sent in SentInput.Where(s => s.Tick == tick && (onlySlot == null || s.Slot == onlySlot)))
        {
            var (slot, input, flags, command) = (sent.Slot, sent.Input, sent.Flags, sent.Command);
            _queued.Add(r => r.OnConfirmedInput(tick, slot, input, flags, command));
        }
    }

    public void PlayerData(int tick, int slot, byte[] message) => _queued.Add(r => r.OnPlayerData(tick, slot, message));

    public void Mismatch(int tick) => _queued.Add(r => r.OnChecksumMismatch(tick));

    public void RelayClock(int relayTick) => _queued.Add(r => r.OnRelayClock(relayTick));

    /// <summary>Reports how early the relay had an own record of the tick (null: it repeated an older one).</summary>
    public void Arrival(int tick, int slot, int? leadTicks) => _queued.Add(r => r.OnInputArrival(tick, slot, leadTicks));
}
