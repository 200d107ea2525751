/*
 * Feeds report chunks to a DesyncReportCollector and checks what it accepts and what ends up on
 * disk. A tick has to be announced with Expect before chunks for it are taken; Take then gathers
 * the chunks in order per actor and part, and a completed part is written to a file listed in
 * Written. The tests cover a full report, refused chunks, and the limits on unpacked size and
 * number of ticks.
 */
using System.IO.Compression;
using System.Text;
using Darvok.Realtime.Lockstep;
using Darvok.Realtime.Server.Relay;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Realtime.Tests.Lockstep;

/// <summary>The relay keeps the desync reports it asked for, whole and bounded, in its folder; anything else is refused.</summary>
public class DesyncReportCollectorTests
{
    /// <summary>
    /// Only builds a path and creates nothing. The random last part keeps one test's files away
    /// from another's.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "darvok-desync-tests", Guid.NewGuid().ToString("N"));

    private static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        // The gzip stream must be closed before the output is read, because closing writes the
        // final block; leaveOpen keeps the memory stream usable after that.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(bytes);
        }
        return output.ToArray();
    }

    [Fact]
    public void The_parts_of_a_reported_tick_are_written_whole_under_a_cleaned_room_name()
    {
        var folder = NewFolder();
        // The name would climb out of the folder if used as it is. The six characters of "../../"
        // become six underscores, and the later slash and space one each, giving
        // "______etc_room_1".
        var collector = new DesyncReportCollector(folder, "../../etc/room 1", NullLogger.Instance);
        collector.Expect(120);
        var dump = Encoding.UTF8.GetBytes("#### FRAME DUMP FOR 120 IsVerified=True ####\n" + new string('x', 30000));
        var snapshot = Enumerable.Range(0, 20000).Select(i => (byte)i).ToArray();
        // The dump is sent compressed and the snapshot as raw bytes. Both belong to actor 7 and
        // tick 120, so their files differ only in the extension.
        foreach (var chunk in DesyncReportWire.Chunks(120, DesyncReportWire.PART_DUMP, Gzip(dump)).Concat(DesyncReportWire.Chunks(120, DesyncReportWire.PART_SNAPSHOT, snapshot)))
        {
            Assert.True(collector.Take(7, chunk));
        }
        Assert.Equal([Path.Combine(Path.GetFullPath(folder), "______etc_room_1-120-actor7.dump.txt"), Path.Combine(Path.GetFullPath(folder), "______etc_room_1-120-actor7.snapshot")], collector.Written);
        // Compared with the text before compression: the collector stores the dump unpacked.
        Assert.Equal(dump, File.ReadAllBytes(collector.Written[0]));
        Assert.Equal(snapshot, File.ReadAllBytes(collector.Written[1]));
        // The same part once more is not taken.
        Assert.False(collector.Take(7, DesyncReportWire.Chunks(120, DesyncReportWire.PART_SNAPSHOT, snapshot).First()));
    }

    [Fact]
    public void Reports_of_ticks_not_reported_chunks_out_of_order_and_malformed_chunks_are_refused()
    {
        var collector = new DesyncReportCollector(NewFolder(), "room", NullLogger.Instance);
        collector.Expect(60);
        // Three full chunks of data, so that the middle one can be left out.
        var chunks = DesyncReportWire.Chunks(60, DesyncReportWire.PART_SNAPSHOT, new byte[DesyncReportWire.CHUNK_BYTES * 3]).ToArray();
        // Tick 61 was not announced, so even a well-formed first chunk is refused.
        Assert.False(collector.Take(1, DesyncReportWire.Chunks(61, DesyncReportWire.PART_SNAPSHOT, new byte[10]).First()));
        Assert.False(collector.Take(1, chunks[1]));
        Assert.True(collector.Take(1, chunks[0]));
        // Chunk 1 is still missing after chunk 0, so chunk 2 leaves a gap and is refused.
        Assert.False(collector.Take(1, chunks[2]));
        // Changes the part number in a copy, leaving the rest of the chunk valid. It is sent as
        // actor 2, so actor 1's half-received part has no say in the refusal.
        var unknownPart = chunks[0].ToArray();
        unknownPart[5] = 9;
        Assert.False(collector.Take(2, unknownPart));
        // A header with no data behind it is refused as well.
        Assert.False(collector.Take(2, chunks[0][..DesyncReportWire.HEADER_SIZE]));
        Assert.Empty(collector.Written);
        // Parts over the limit are never sent.
        Assert.Empty(DesyncReportWire.Chunks(60, DesyncReportWire.PART_SNAPSHOT, new byte[DesyncReportWire.MAX_PART_BYTES + 1]));
    }

    [Fact]
    public void A_dump_that_unpacks_past_the_limit_is_not_kept_and_only_a_few_ticks_are_taken()
    {
        var collector = new DesyncReportCollector(NewFolder(), "room", NullLogger.Instance);
        // Announces ticks 10, 20 and so on, one more than the collector keeps; the last one is the
        // tick refused at the end.
        for (var tick = 1; tick <= DesyncReportCollector.MAX_TICKS + 1; tick++)
        {
            collector.Expect(tick * 10);
        }
        // Zeros compress to very little, so the packed dump passes as a normal part and exceeds
        // the limit by one byte only when unpacked.
        var bomb = Gzip(new byte[DesyncReportCollector.MAX_DUMP_TEXT_BYTES + 1]);
        foreach (var chunk in DesyncReportWire.Chunks(10, DesyncReportWire.PART_DUMP, bomb))
        {
            // Take answers for the chunk and not for the finished file, so it returns true even
            // for the last chunk, whose dump is then dropped.
            Assert.True(collector.Take(3, chunk));
        }
        Assert.Empty(collector.Written);
        Assert.False(collector.Take(3, DesyncReportWire.Chunks((DesyncReportCollector.MAX_TICKS + 1) * 10, DesyncReportWire.PART_SNAPSHOT, new byte[4]).First()));
    }
}
