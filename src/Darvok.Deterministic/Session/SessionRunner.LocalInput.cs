using System.Buffers.Binary;
using Darvok.Deterministic.Commands;
using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Session;

public sealed partial class SessionRunner
{
    private readonly byte[] _localInputScratch;
    private readonly Queue<(byte[] Bytes, DeterministicCommand Command)>[] _pendingCommands;
    private int _lastInputTick;

    /// <summary>
    /// Queues a command of a local player; it goes out with that slot's next input tick, one
    /// command per slot and tick, and is applied in the predicted frames at once.
    /// </summary>
    public void SendCommand(PlayerSlot slot, DeterministicCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        RequireLocal(slot);
        var bytes = Context.Commands.ToBytes(command);
        (_pendingCommands[slot.Index] ??= new Queue<(byte[], DeterministicCommand)>()).Enqueue((bytes, command));
    }

    /// <summary>
    /// Sends a local player's data (the game's player record as bytes) to every peer; the
    /// runner appends this client's actor number, little-endian, as the message's last 4 bytes.
    /// It is taken into the frames in the tick the transport confirms it for.
    /// </summary>
    public void SendPlayerData(PlayerSlot slot, ReadOnlySpan<byte> data)
    {
        RequireLocal(slot);
        var message = new byte[data.Length + sizeof(int)];
        data.CopyTo(message);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(data.Length), _transport.LocalActorId);
        _transport.SendPlayerData(slot, message);
    }

    private void RequireLocal(PlayerSlot slot)
    {
        if (!IsRunning)
        {
            throw new InvalidOperationException("The session is not running.");
        }
        if (Array.IndexOf(_localPlayers, slot) < 0)
        {
            throw new ArgumentException($"Slot {slot.Index} is not a local player of this session.", nameof(slot));
        }
    }

    /// <summary>
    /// Polls (or, inside the input delay, leaves empty) each local slot's record for a tick, keeps
    /// it for prediction and sends it; <paramref name="delay"/> is how long after its clock tick it goes out.
    /// </summary>
    private void SendLocalInput(int tick, bool poll, long delay = 0)
    {
        _sync.Sent(tick, ClockPosition, delay);
        foreach (var slot in _localPlayers)
        {
            int length = poll ? PollLocalInput(slot, tick) : 0;
            var input = _localInputScratch.AsSpan(0, length);
            var flags = InputFlags.Repeatable;
            byte[]? commandBytes = null;
            DeterministicCommand? command = null;
            if (poll && _pendingCommands[slot.Index] is { Count: > 0 } queue)
            {
                (commandBytes, command) = queue.Dequeue();
                flags |= InputFlags.Command;
            }

            ref var entry = ref _inputs.Entry(tick, slot.Index);
            entry.HasLocal = true;
            entry.LocalLength = length;
            entry.LocalFlags = flags;
            entry.LocalCommandBytes = commandBytes;
            entry.LocalCommand = command;
            input.CopyTo(_inputs.LocalBytes(tick, slot.Index));

            _transport.SendInput(slot, tick, input, flags, commandBytes);
        }
    }

    private int PollLocalInput(PlayerSlot slot, int tick)
    {
        var provider = _parameters.InputProvider;
        if (provider == null)
        {
            return 0;
        }
        var buffer = _localInputScratch.AsSpan();
        buffer.Clear();
        try
        {
            int length = provider(slot, tick, buffer);
            return System.Math.Clamp(length, 0, buffer.Length);
        }
        catch (Exception exception)
        {
            _log.Exception($"The input provider failed for slot {slot.Index} at tick {tick}; an empty record is sent.", exception);
            return 0;
        }
    }
}
