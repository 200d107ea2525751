using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Systems;

namespace Darvok.Deterministic.Session;

public sealed partial class SessionRunner
{
    private readonly PredictedEventLog _predictedEvents;

    /// <summary>Moves the verified frame through every following tick whose input is complete, up to the clock.</summary>
    private void AdvanceVerified()
    {
        bool advanced = false;
        while (_verified.Number < _clockTick && _inputs.IsComplete(_verified.Number + 1))
        {
            int tick = _verified.Number + 1;
            bool last = tick + 1 > _clockTick || !_inputs.IsComplete(tick + 1);
            if (last && tick >= _predicted.Number)
            {
                // The verified tick overtakes the predictions: the state before it becomes
                // the interpolation's starting point.
                _previousPredicted.CopyFrom(_verified);
            }
            Simulate(_verified, tick, verified: true);
            _predictedEvents.DeliverVerified(_verified.Events, tick, Events);
            SendChecksumIfDue(tick);
            advanced = true;
        }
        if (advanced && _verified.Number >= _predicted.Number)
        {
            _predicted.CopyFrom(_verified);
            _mispredicted = false;
        }
    }

    /// <summary>Re-simulates from the verified frame when a prediction failed, then predicts up to the clock.</summary>
    private void AdvancePredicted()
    {
        if (_mispredicted)
        {
            Resimulate();
        }
        int target = _clockTick;
        if (_predicted.Number >= target)
        {
            return;
        }
        while (_predicted.Number < target - 1)
        {
            Predict(_predicted.Number + 1);
        }
        (_previousPredicted, _predicted) = (_predicted, _previousPredicted);
        _predicted.CopyFrom(_previousPredicted);
        Predict(target);
    }

    /// <summary>Restores the predicted frame from the verified one and simulates it again to the same tick.</summary>
    internal void Resimulate()
    {
        _mispredicted = false;
        int target = _predicted.Number;
        if (target <= _verified.Number)
        {
            return;
        }
        Rollbacks++;
        MaxRollbackTicks = System.Math.Max(MaxRollbackTicks, target - _verified.Number);
        _predicted.CopyFrom(_verified);
        while (_predicted.Number < target - 1)
        {
            Predict(_predicted.Number + 1);
        }
        _previousPredicted.CopyFrom(_predicted);
        Predict(target);
    }

    private void Predict(int tick)
    {
        Simulate(_predicted, tick, verified: false);
        _predictedEvents.DeliverPredicted(_predicted.Events, tick, Events);
    }

    /// <summary>
    /// One tick on one frame, in the engine's order: every slot's input, then the player data
    /// that arrived for the tick, then the enabled systems in schedule order.
    /// </summary>
    private void Simulate(FrameBase frame, int tick, bool verified)
    {
        frame.Number = tick;
        frame.IsVerified = verified;
        frame.Events.Clear();
        frame.ClearTickInput();
        for (int slot = 0; slot < _playerCount; slot++)
        {
            ref var entry = ref _inputs.Entry(tick, slot);
            if (verified)
            {
                ApplyInput(frame, slot, _inputs.ConfirmedBytes(tick, slot)[..entry.ConfirmedLength], entry.ConfirmedFlags, verified);
                frame.SetPlayerCommand(slot, entry.ConfirmedCommand);
                _parameters.Recorder?.OnVerifiedInput(tick, slot, _inputs.ConfirmedBytes(tick, slot)[..entry.ConfirmedLength], entry.ConfirmedFlags, entry.ConfirmedCommandBytes);
            }
            else
            {
                ApplyPredictedInput(frame, tick, slot, ref entry);
            }
        }
        // A prediction takes in only data already confirmed for the tick; data confirmed later
        // makes the prediction fail and the tick is simulated again.
        ulong arrived = 0;
        for (int slot = 0; slot < _playerCount; slot++)
        {
            ref var entry = ref _inputs.Entry(tick, slot);
            if (entry.PlayerData is { } record)
            {
                frame.SetIncomingPlayerData(slot, record.Data);
                frame.SetPlayerDataRecord(slot, record);
                arrived |= 1UL << slot;
                if (verified)
                {
                    _parameters.Recorder?.OnVerifiedPlayerData(tick, slot, record.Data);
                }
            }
        }
        if (arrived != 0)
        {
            RaisePlayerDataSet(frame, arrived, verified);
        }
        frame.UpdateSystems();
        SimulatedTicks++;
    }

    /// <summary>
    /// Applies the best input known for a slot in a predicted tick (confirmed, else the local
    /// player's own, else the slot's last confirmed record) and remembers what was used.
    /// </summary>
    private void ApplyPredictedInput(FrameBase frame, int tick, int slot, ref SlotTickInput entry)
    {
        Span<byte> input;
        InputFlags flags;
        byte[]? commandBytes;
        Commands.DeterministicCommand? command;
        if (entry.IsConfirmed)
        {
            input = _inputs.ConfirmedBytes(tick, slot)[..entry.ConfirmedLength];
            flags = entry.ConfirmedFlags;
            commandBytes = entry.ConfirmedCommandBytes;
            command = entry.ConfirmedCommand;
        }
        else if (entry.HasLocal)
        {
            input = _inputs.LocalBytes(tick, slot)[..entry.LocalLength];
            flags = entry.LocalFlags;
            commandBytes = entry.LocalCommandBytes;
            command = entry.LocalCommand;
        }
        else
        {
            ref var last = ref _lastKnown[slot];
            input = _lastKnownBytes.AsSpan(slot * _inputs.MaxBytes, last.Length);
            flags = last.Flags;
            commandBytes = null;
            command = null;
        }
        entry.WasPredicted = true;
        entry.UsedLength = input.Length;
        entry.UsedFlags = flags;
        entry.UsedCommandBytes = commandBytes;
        input.CopyTo(_inputs.UsedBytes(tick, slot));

        ApplyInput(frame, slot, input, flags, verified: false);
        frame.SetPlayerCommand(slot, command);
    }

    private void ApplyInput(FrameBase frame, int slot, ReadOnlySpan<byte> input, InputFlags flags, bool verified)
    {
        try
        {
            _game.ApplyInput(frame, slot, input, flags);
        }
        catch (Exception exception) when (verified)
        {
            _log.Exception($"The game could not apply slot {slot}'s input of tick {frame.Number}.", exception);
        }
        catch (Exception)
        {
            // Logged when the tick is verified; a prediction would log it again and again.
        }
    }

    /// <summary>Raises the player-data signal for each slot that received data, in ascending slot order.</summary>
    private void RaisePlayerDataSet(FrameBase frame, ulong arrived, bool verified)
    {
        for (int slot = 0; slot < _playerCount; slot++)
        {
            if ((arrived & (1UL << slot)) == 0)
            {
                continue;
            }
            try
            {
                foreach (var handler in frame.Signals<ISignalOnPlayerDataSet>())
                {
                    handler.OnPlayerDataSet(frame, slot);
                }
            }
            catch (Exception exception)
            {
                if (verified)
                {
                    _log.Exception($"A player-data handler failed for slot {slot} at tick {frame.Number}.", exception);
                }
            }
        }
    }

    private void SendChecksumIfDue(int tick)
    {
        int interval = _parameters.ChecksumIntervalTicks;
        if (interval > 0 && tick % interval == 0)
        {
            ulong checksum = _game.CalculateChecksum(_verified);
            _transport.SendChecksum(tick, checksum);
            _parameters.ChecksumSent?.Invoke(_verified, checksum);
        }
    }
}
