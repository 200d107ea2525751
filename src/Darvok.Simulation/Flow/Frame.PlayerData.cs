using System.Buffers.Binary;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Logging;
using Darvok.Deterministic.Systems;

namespace Darvok.Simulation.Model;

public sealed partial class Frame
{
    /// <summary>Input flag: the slot's input of this tick comes from a player who is not present.</summary>
    public const byte INPUT_FLAG_PLAYER_NOT_PRESENT = 2;

    /// <summary>Input flag: a command travels with the slot's input of this tick.</summary>
    public const byte INPUT_FLAG_COMMAND = 8;

    private const int ACTOR_ID_BYTES = 4;

    // Per-tick input side, like the commands: set by the tick driver before the systems run.
    private readonly byte[] _inputFlags = new byte[Input.MAX_COUNT];

    /// <summary>The engine's flags of the slot's input in this tick.</summary>
    public byte GetPlayerInputFlags(PlayerSlot player)
    {
        CheckSlot(player);
        return _inputFlags[player.Index];
    }

    /// <summary>Set by the tick driver with the slot's input of the tick.</summary>
    public void SetPlayerInputFlags(PlayerSlot player, byte flags)
    {
        CheckSlot(player);
        _inputFlags[player.Index] = flags;
    }

    private void CopyTickInputFrom(Frame other) => other._inputFlags.AsSpan().CopyTo(_inputFlags);

    /// <summary>
    /// Takes in the player data that arrived for this tick: each decodable message replaces its
    /// slot's record, then <see cref="ISignalOnPlayerDataSet"/> is raised for every changed slot
    /// in ascending order. A message that does not decode is dropped and the slot keeps its data.
    /// </summary>
    public void UpdatePlayerData()
    {
        ulong changed = 0;
        int slots = Math.Min(PlayerCount, Input.MAX_COUNT);
        for (int slot = 0; slot < slots; slot++)
        {
            var message = GetIncomingPlayerData(slot);
            if (message == null || (_inputFlags[slot] & INPUT_FLAG_COMMAND) != 0)
            {
                continue;
            }
            if (!TryDecode(message, out int actorId, out var player))
            {
                continue;
            }
            SetPlayerDataRecord(slot, new RuntimePlayerData(actorId, message, player));
            changed |= 1UL << Math.Clamp(slot, 0, 63);
        }

        for (int slot = 0; changed != 0 && slot < 64; slot++)
        {
            if ((changed & (1UL << slot)) == 0)
            {
                continue;
            }
            changed &= ~(1UL << slot);
            try
            {
                foreach (var handler in base.Signals<ISignalOnPlayerDataSet>())
                {
                    handler.OnPlayerDataSet(this, slot);
                }
            }
            catch (Exception exception)
            {
                SimulationLog.Exception($"Taking in the player data of slot {slot} failed at tick {Number}.", exception);
            }
        }
    }

    private static bool TryDecode(byte[] message, out int actorId, out RuntimePlayer player)
    {
        actorId = 0;
        player = null!;
        if (message.Length < ACTOR_ID_BYTES)
        {
            return false;
        }
        try
        {
            actorId = BinaryPrimitives.ReadInt32LittleEndian(message.AsSpan(message.Length - ACTOR_ID_BYTES));
            player = RuntimePlayer.FromByteArray(message);
            return true;
        }
        catch (Exception)
        {
            // An undecodable message is dropped silently: the slot keeps what it had.
            return false;
        }
    }
}
