/*
 * Encodes confirmed ticks, decodes them and compares the resulting calls, recorded as text.
 * Encoder and decoder both carry state from one tick to the next, because a record equal to the
 * slot's previous one is written in short form; blocks must therefore be delivered in the order
 * they were encoded. Further tests cover cut-off blocks and the one-byte form of the arrival lead.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Realtime.Lockstep;
using Darvok.Realtime.Protocol;

namespace Darvok.Realtime.Tests.Lockstep;

/// <summary>A confirmed tick's block reads back as written, repeats included; a damaged one delivers nothing.</summary>
public sealed class ConfirmedTickCodecTests
{
    /// <summary>
    /// Turns each delivery into a line with the tick, the slot, the bytes and the flags. The spans
    /// are copied into text during the call, so one comparison checks content and order together.
    /// </summary>
    private sealed class Recorder : ISessionTransportReceiver
    {
        public List<string> Calls { get; } = [];

        public void OnConfirmedInput(int tick, PlayerSlot slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command) =>
            Calls.Add($"{tick} input {slot.Index} [{string.Join(",", input.ToArray())}] {flags} [{string.Join(",", command.ToArray())}]");

        public void OnPlayerData(int tick, PlayerSlot slot, ReadOnlySpan<byte> message) => Calls.Add($"{tick} data {slot.Index} [{string.Join(",", message.ToArray())}]");

        public void OnChecksumMismatch(int tick)
        {
        }
    }

    private static byte[] Encode(ConfirmedTickEncoder encoder, Action<ConfirmedTickEncoder> write)
    {
        // Begin starts a new block in the same encoder, so the finished block is copied out before
        // the next tick is written.
        encoder.Begin();
        write(encoder);
        return encoder.Block.ToArray();
    }

    [Fact]
    public void Ticks_read_back_in_order_with_player_data_commands_and_repeated_records()
    {
        // One encoder serves both ticks; a new one for the second tick would have no earlier
        // record to refer to.
        var encoder = new ConfirmedTickEncoder(2);
        var first = Encode(encoder, e =>
        {
            e.AddPlayerData(1, [9, 9, 1, 0, 0, 0]);
            e.AddRecord(0, [1, 2], InputFlags.Repeatable, default);
            e.AddRecord(1, [], InputFlags.PlayerNotPresent, default);
        });
        var second = Encode(encoder, e =>
        {
            // Slot 0 repeats the bytes [1,2] of tick 1 but now carries a command. The input must
            // still be written short, with the command beside it.
            e.AddRecord(0, [1, 2], InputFlags.Repeatable | InputFlags.Command, [7]);
            e.AddRecord(1, [3], InputFlags.None, default);
        });
        // One decoder takes both blocks, since it must remember slot 0's input from tick 1 to
        // restore [1,2] in tick 2.
        var decoder = new ConfirmedTickDecoder(2);
        var recorder = new Recorder();

        decoder.Deliver(1, first, recorder);
        decoder.Deliver(2, second, recorder);

        Assert.Equal(
        [
            "1 data 1 [9,9,1,0,0,0]",
            "1 input 0 [1,2] Repeatable []",
            "1 input 1 [] PlayerNotPresent []",
            "2 input 0 [1,2] Repeatable, Command [7]",
            "2 input 1 [3] None []",
        ], recorder.Calls);
        // The repeated record of slot 0 costs one byte instead of three.
        Assert.True(second.Length < first.Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_truncated_block_is_refused_before_anything_is_delivered(int cut)
    {
        // Without repeats each block holds its inputs in full, so a refusal comes from the missing
        // bytes and not from a lost earlier tick.
        var encoder = new ConfirmedTickEncoder(2, writeRepeats: false);
        var block = Encode(encoder, e =>
        {
            e.AddPlayerData(0, [5, 5, 5, 5]);
            e.AddRecord(0, [1, 2, 3], InputFlags.Repeatable, default);
            e.AddRecord(1, [4], InputFlags.Repeatable, default);
        });
        var recorder = new Recorder();

        // Between one and four bytes are cut from the end. A decoder that delivered while reading
        // could have reported the earlier entries by then, so the empty recorder shows that the
        // whole block is checked first.
        Assert.Throws<ProtocolException>(() => new ConfirmedTickDecoder(2).Deliver(1, block.AsSpan(0, block.Length - 1 - cut), recorder));
        Assert.Empty(recorder.Calls);
    }

    /// <summary>
    /// The lead travels in one byte. 500 comes back as 126 and -500 as -128, so the upper bound is
    /// one less than a signed byte could hold, and null comes back as null, distinct from 0.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(-2, -2)]
    [InlineData(500, 126)]
    [InlineData(-500, -128)]
    public void Arrival_leads_travel_signed_and_clamped(int? lead, int? read)
    {
        Assert.Equal(read, LockstepWire.Lead(LockstepWire.LeadByte(lead)));
    }
}
