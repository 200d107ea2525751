/*
 * Checks that a frame survives being written to a snapshot and read back, and that bad data is
 * refused with the expected exception. The tests play a ScriptedMatch for some ticks, serialize
 * its frame and read the bytes into a new frame of the same match. Equality is judged by checksum,
 * and in the longest test also by player records and by further play. Tests that look into or
 * damage the contents unpack the gzip layer first and pack it again, so the fault lies in the
 * blocks and not in the compression.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Darvok.Simulation.Checksum;
using Darvok.Simulation.Model;
using Darvok.Simulation.Tests.Fixtures;

namespace Darvok.Simulation.Tests.Checksum;

public class SnapshotTests
{
    /// <summary>
    /// The fixed seed makes the state depend on the tick count alone.
    /// </summary>
    private static ScriptedMatch Played(int ticks)
    {
        var scripted = new ScriptedMatch(seed: 21);
        for (int i = 0; i < ticks; i++)
        {
            scripted.Step();
        }
        return scripted;
    }

    [Fact]
    public void A_snapshot_read_back_keeps_tick_checksum_and_player_data_and_plays_on_identically()
    {
        var scripted = Played(80);
        var original = scripted.Frame;
        var snapshot = original.Serialize(FrameSnapshotMode.Serialize);

        var restored = scripted.Match.NewFrame();
        restored.Deserialize(snapshot);
        Assert.Equal(original.Number, restored.Number);
        Assert.Equal(original.CalculateChecksum(), restored.CalculateChecksum());
        foreach (var (slot, record) in original.PlayerDataMap)
        {
            var copy = Assert.IsType<RuntimePlayerData>(restored.GetPlayerDataRecord(slot));
            Assert.Equal(record.ActorId, copy.ActorId);
            Assert.Equal(record.Data, copy.Data);
            Assert.Equal(((RuntimePlayerData)record).Player.Nickname, copy.Player.Nickname);
        }
        // The loop above walks the original's records, so the equal count is what rules out extra
        // ones in the restored frame.
        Assert.Equal(original.PlayerDataMap.Count, restored.PlayerDataMap.Count);

        // Set by hand so that both frames enter the further ticks with the same flag.
        restored.IsVerified = original.IsVerified;
        for (int i = 0; i < 60; i++)
        {
            // Passing the restored frame as a copy gives it the same inputs, commands and damage
            // as the original. Comparing after every tick shows the first one that differs.
            scripted.Step(restored);
            Assert.Equal(original.CalculateChecksum(), restored.CalculateChecksum());
        }
    }

    [Fact]
    public void A_snapshot_can_be_written_into_the_caller_buffer()
    {
        var scripted = Played(20);
        var buffer = new byte[Frame.SNAPSHOT_BUFFER_SIZE];
        // The slice must start beyond the 16 asked for, so a caller has to use the returned offset
        // and not its own. ToArray then copies just the slice's bytes out of the large buffer.
        var slice = scripted.Frame.Serialize(FrameSnapshotMode.Serialize, buffer, 16, allocOutput: false);
        Assert.True(slice.Offset > 16);

        var restored = scripted.Match.NewFrame();
        restored.Deserialize(slice.ToArray());
        Assert.Equal(scripted.Frame.CalculateChecksum(), restored.CalculateChecksum());
    }

    [Fact]
    public void The_blocks_are_gzip_data_with_int32_counts()
    {
        var scripted = Played(5);
        var blocks = Unzip(scripted.Frame.Serialize(FrameSnapshotMode.Serialize));
        // Each value follows its own byte count: 4 and the mode, 4 and the tick number, 8 and the
        // checksum, which therefore starts at byte 20.
        Assert.Equal(4, BinaryPrimitives.ReadInt32LittleEndian(blocks));
        Assert.Equal((int)FrameSnapshotMode.Serialize, BinaryPrimitives.ReadInt32LittleEndian(blocks.AsSpan(4)));
        Assert.Equal(4, BinaryPrimitives.ReadInt32LittleEndian(blocks.AsSpan(8)));
        Assert.Equal(scripted.Frame.Number, BinaryPrimitives.ReadInt32LittleEndian(blocks.AsSpan(12)));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(blocks.AsSpan(16)));
        Assert.Equal(scripted.Frame.CalculateChecksum(), BinaryPrimitives.ReadUInt64LittleEndian(blocks.AsSpan(20)));
    }

    [Fact]
    public void A_snapshot_whose_checksum_does_not_match_is_rejected()
    {
        var scripted = Played(10);
        var blocks = Unzip(scripted.Frame.Serialize(FrameSnapshotMode.Serialize));
        // Byte 20 is the lowest byte of the stored checksum. XOR with a nonzero value is certain
        // to change it while the rest stays readable.
        blocks[20] ^= 0x5A;

        var restored = scripted.Match.NewFrame();
        var error = Assert.Throws<InvalidOperationException>(() => restored.Deserialize(Zip(blocks)));
        Assert.Equal("Checksum of deserialized frame does not match checksum in the source data", error.Message);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 0, 1, 2 })]
    public void Data_that_is_not_a_snapshot_is_refused(byte[] data)
    {
        var frame = new MatchFixture().Frame;
        Assert.Throws<InvalidDataException>(() => frame.Deserialize(data));
    }

    [Fact]
    public void Truncated_blocks_are_refused()
    {
        var scripted = Played(5);
        var blocks = Unzip(scripted.Frame.Serialize(FrameSnapshotMode.Serialize));
        var restored = scripted.Match.NewFrame();
        // The cut is made in the unpacked blocks and the half is zipped again, so the gzip stream
        // is complete and the block reader has to notice the missing data.
        Assert.Throws<InvalidDataException>(() => restored.Deserialize(Zip(blocks[..(blocks.Length / 2)])));
    }

    private static byte[] Unzip(byte[] data)
    {
        using var gzip = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }

    private static byte[] Zip(byte[] data)
    {
        var output = new MemoryStream();
        // Disposing the gzip stream writes its last data and trailer, so the output is read after
        // this block; leaveOpen keeps the memory stream usable until then.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(data);
        }
        return output.ToArray();
    }
}
