/*
 * Checks that a recorded match survives saving and reading, that a snapshot can be cut short and
 * saved again, that bad files are refused with a telling message, and that recording does not
 * allocate. Most tests start from the same five-tick recording, which Saved turns into file bytes
 * and Read parses against an expected header. The bad-file cases damage those bytes either as
 * compressed data or after unpacking, depending on which check they aim at.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Recording;

namespace Darvok.Deterministic.Tests.Session.Recording;

public class MatchRecordFormatTests
{
    private static readonly MatchRecordHeader Build = new("1.2.3.4", 0x1122334455667788);

    /// <summary>Two slots over five ticks: repeats, a change, a command and player data.</summary>
    private static MatchRecorder Recorded()
    {
        var recorder = new MatchRecorder(Build, playerCount: 2, updateRate: 60, runtimeConfig: [9, 8, 7]);
        for (int tick = 1; tick <= 5; tick++)
        {
            // The second byte is tick / 3 in whole numbers, giving 0, 0, 1, 1, 1 over the five
            // ticks: repeats with one change at tick 3. The read-back test computes the same
            // formula, so change both together.
            recorder.OnVerifiedInput(tick, 0, [1, (byte)(tick / 3)], InputFlags.Repeatable, default);
            // Slot 1 has empty input throughout and is absent except at tick 4, where it sends a
            // command instead.
            var flags = tick == 4 ? InputFlags.Command : InputFlags.PlayerNotPresent;
            recorder.OnVerifiedInput(tick, 1, ReadOnlySpan<byte>.Empty, flags, tick == 4 ? [42, 43] : default);
            if (tick == 2)
            {
                recorder.OnVerifiedPlayerData(tick, 0, [5, 6, 1, 0, 0, 0]);
            }
        }
        return recorder;
    }

    private static byte[] Saved(ulong checksum = 0xabc)
    {
        using var file = new MemoryStream();
        Recorded().Save(file, 5, checksum);
        return file.ToArray();
    }

    private static MatchRecord Read(byte[] bytes, MatchRecordHeader? expected = null) =>
        MatchRecordFormat.Read(new MemoryStream(bytes), expected ?? Build);

    [Fact]
    public void A_saved_record_reads_back_every_input_flag_command_and_player_data()
    {
        var record = Read(Saved());

        Assert.Equal(Build, record.Header);
        Assert.Equal((2, 60, 0, 1, 5), (record.PlayerCount, record.UpdateRate, record.InitialTick, record.FirstTick, record.LastTick));
        Assert.Equal(new byte[] { 9, 8, 7 }, record.RuntimeConfig);
        Assert.Equal((5, 0xabcUL), (record.FinalTick!.Value, record.FinalChecksum!.Value));
        for (int tick = 1; tick <= 5; tick++)
        {
            Assert.Equal(new byte[] { 1, (byte)(tick / 3) }, record.Input(tick, 0, out var flags).ToArray());
            Assert.Equal(InputFlags.Repeatable, flags);
            Assert.Empty(record.Input(tick, 1, out var otherFlags).ToArray());
            Assert.Equal(tick == 4 ? InputFlags.Command : InputFlags.PlayerNotPresent, otherFlags);
        }
        Assert.Equal(new byte[] { 42, 43 }, record.Command(4, 1));
        Assert.Null(record.Command(3, 1));
        Assert.Equal(new byte[] { 5, 6, 1, 0, 0, 0 }, record.PlayerData(2, 0));
        Assert.Null(record.PlayerData(3, 0));
    }

    [Fact]
    public void What_is_recorded_so_far_reads_as_a_record_and_saves_as_a_file_of_its_own()
    {
        var record = Recorded().Snapshot();
        // A snapshot is taken before any Save has supplied a final tick and checksum, so it has
        // none.
        Assert.Null(record.FinalTick);
        using var file = new MemoryStream();
        // Cutting at tick 3 drops ticks 4 and 5 but keeps the input change at tick 3 and the
        // player data of tick 2, which are checked below.
        MatchRecorder.FromRecord(record, 3).Save(file, 3, 7);

        var cut = Read(file.ToArray());

        Assert.Equal((3, 3, 7UL), (cut.LastTick, cut.FinalTick!.Value, cut.FinalChecksum!.Value));
        Assert.Equal(new byte[] { 1, 1 }, cut.Input(3, 0, out _).ToArray());
        Assert.Equal(new byte[] { 5, 6, 1, 0, 0, 0 }, cut.PlayerData(2, 0));
    }

    /// <summary>
    /// The first string selects a case in the test's switch and the second is a part of the
    /// expected message. A new row needs a matching case there, or the switch throws.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "truncated" },
        { "not gzip", "not a match record (not gzip data)" },
        { "cut short", "truncated" },
        { "damaged gzip", "corrupted" },
        { "other magic", "not a match record (wrong magic)" },
        { "newer format", "format version 2 is not supported" },
        { "other build", "recorded by another build (game version 1.2.3.4, content 0x1122334455667788); this build is game version 1.2.3.4, content 0x0000000000000001" },
        { "no end", "truncated" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_what_is_wrong(string kind, string message)
    {
        var good = Saved();
        var expected = Build;
        // Cutting or damaging the compressed bytes makes unpacking fail. The magic, version and
        // missing-end cases unpack, edit and pack again, so the gzip layer stays valid and the
        // format's own checks are reached.
        byte[] bytes = kind switch
        {
            "empty" => [],
            "not gzip" => "hello"u8.ToArray(),
            "cut short" => good[..(good.Length / 2)],
            "damaged gzip" => Damaged(good),
            "other magic" => Gzip("DVKX"u8.ToArray().Concat(Unzip(good)[4..]).ToArray()),
            "newer format" => Gzip(WithVersion(Unzip(good), 2)),
            "other build" => good,
            "no end" => Gzip(Unzip(good)[..^13]),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        if (kind == "other build")
        {
            // Here the file is good and the reader's expectation differs, which is why the message
            // ends in content 1.
            expected = Build with { ContentChecksum = 1 };
        }

        var exception = Assert.Throws<MatchRecordFormatException>(() => Read(bytes, expected));

        Assert.Contains(message, exception.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Recording_a_tick_allocates_nothing_once_warm()
    {
        var recorder = new MatchRecorder(Build, playerCount: 8, updateRate: 60, runtimeConfig: []);
        var input = new byte[16];
        // The local function is called directly and never turned into a delegate, so its captured
        // variables need no heap closure that would spoil the measurement.
        void Tick(int tick)
        {
            for (int slot = 0; slot < 8; slot++)
            {
                // Slot 0 stays at 0 while slot 7 gets the tick number itself, wrapping at 256, so
                // the slots range from constant input to a change in every tick.
                input[0] = (byte)(tick * slot / 7);
                recorder.OnVerifiedInput(tick, slot, input, InputFlags.Repeatable, default);
            }
        }
        // Ten ticks run before measuring so that one-time allocations are not counted.
        for (int tick = 1; tick <= 10; tick++)
        {
            Tick(tick);
        }

        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int tick = 11; tick <= 2000; tick++)
        {
            Tick(tick);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static byte[] Damaged(byte[] good)
    {
        var bytes = good.ToArray();
        // A plain gzip header takes 10 bytes and the trailer 8. Leaving both intact keeps the data
        // recognisable as gzip, so the failure comes from the compressed body.
        for (int i = 12; i < bytes.Length - 8; i += 3)
        {
            bytes[i] ^= 0x5a;
        }
        return bytes;
    }

    private static byte[] WithVersion(byte[] data, int version)
    {
        // The version follows the four magic bytes. The array is changed in place, which suits the
        // fresh one that Unzip returns.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), version);
        return data;
    }

    private static byte[] Unzip(byte[] gzip)
    {
        using var input = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }

    private static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        // The inner using must end before ToArray, because disposing the gzip stream writes the
        // remaining data and trailer; leaveOpen keeps the output usable after that.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(data);
        }
        return output.ToArray();
    }
}
