/*
 * Checks LoadedReplay.Open against records made on the spot. RecordBytes simulates a bot match and
 * saves it, optionally with a foreign header or a changed checksum, while Flip and Regzip damage
 * finished bytes. Write puts the result in a new folder, and the test then opens that path.
 */
using System.IO.Compression;
using Darvok.Client.Replays;
using Darvok.Client.Session;
using Darvok.Client.Tests.Support;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Recording;
using Darvok.Deterministic.Session.Transports;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Darvok.Simulation.Recording;

namespace Darvok.Client.Tests.Replays;

/// <summary>Opening a record file: a good one plays through to its checksum; every kind of bad one is a <see cref="ReplayException"/> that says what is wrong.</summary>
public class LoadedReplayTests
{
    /// <summary>
    /// Made on first use and then shared, because it costs a simulated match. Nothing may change
    /// this array in place, which is why Flip and Regzip work on copies.
    /// </summary>
    private static readonly Lazy<byte[]> _good = new(() => RecordBytes(seconds: 8, tamper: null));

    [Fact]
    public void A_good_record_opens_at_its_start_with_its_map_and_end()
    {
        var path = Write(_good.Value);
        var replay = LoadedReplay.Open(path);
        Assert.Equal("Courtyard", replay.MapName);
        Assert.Equal(replay.Record.InitialTick, replay.Seeker.Tick);
        // The 8 is the length in seconds that the shared record is made with, so the two must
        // change together.
        Assert.Equal(8 * MatchSessionGame.UPDATE_RATE, replay.EndTick - replay.Record.InitialTick);
        Assert.True(replay.Seeker.SavedFrames >= 1);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "truncated" },
        { "not gzip", "not a match record" },
        { "cut in half", "cannot be played" },
        { "flipped byte", "cannot be played" },
        { "wrong version", "format version" },
        { "other build", "another build" },
        { "other checksum", "replays to another match" },
        { "missing", "cannot be read" },
        { "a folder", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_record_is_refused_with_a_message_naming_the_fault(string kind, string expected)
    {
        // The last arm serves "a folder": it passes the path of the directory itself. The version
        // case changes a byte of the uncompressed data and compresses it again, so gzip finds
        // nothing wrong and the record's own version check has to refuse it.
        var path = kind switch
        {
            "empty" => Write([]),
            "not gzip" => Write("hello, not a record"u8.ToArray()),
            "cut in half" => Write(_good.Value[..(_good.Value.Length / 2)]),
            "flipped byte" => Write(Flip(_good.Value)),
            "wrong version" => Write(Regzip(_good.Value, raw => raw[4] = 99)),
            "other build" => Write(RecordBytes(seconds: 2, tamper: null, header: new MatchRecordHeader("0.0.0.1", 42))),
            "other checksum" => Write(RecordBytes(seconds: 2, tamper: checksum => checksum ^ 1)),
            "missing" => Path.Combine(ClientHarness.NewDataFolder(), "none.dvkr"),
            _ => ClientHarness.NewDataFolder(),
        };
        // Assert.Throws accepts this exact type only, so an IOException or InvalidDataException
        // that escapes from Open unwrapped fails the test.
        var error = Assert.Throws<ReplayException>(() => LoadedReplay.Open(path));
        Assert.Contains(expected, error.Message);
    }

    private static string Write(byte[] bytes)
    {
        var path = Path.Combine(ClientHarness.NewDataFolder(), "record.dvkr");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A byte in the middle of the compressed data changed: gzip's own check, or the record's, catches it.</summary>
    private static byte[] Flip(byte[] bytes)
    {
        var copy = bytes.ToArray();
        copy[copy.Length / 2] ^= 0x5a;
        return copy;
    }

    private static byte[] Regzip(byte[] bytes, Action<byte[]> change)
    {
        using var input = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        input.CopyTo(raw);
        var data = raw.ToArray();
        change(data);
        using var output = new MemoryStream();
        // The inner using closes the gzip stream before the bytes are taken, because its last
        // block and trailer are written only then. Without that the result would be a truncated
        // file.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(data);
        }
        return output.ToArray();
    }

    /// <summary>A record of a few seconds of an offline match of four bots with the authored content.</summary>
    private static byte[] RecordBytes(int seconds, Func<ulong, ulong>? tamper, MatchRecordHeader? header = null)
    {
        // The recorder needs the config bytes before the parameters that carry the recorder can be
        // built, so they are built twice. Players and seed must be equal in both calls, or the
        // record would describe another match.
        var (probe, _) = BotMatch.Parameters(4, 7);
        var recorder = new MatchRecorder(header ?? MatchRecordBuild.Header(OfflineMatch.Content), 4, MatchSessionGame.UPDATE_RATE, probe.RuntimeConfig);
        var (start, _) = BotMatch.Parameters(4, 7, recorder);
        var frame = (Frame)BotMatch.Run(start, seconds * MatchSessionGame.UPDATE_RATE).VerifiedFrame;
        using var output = new MemoryStream();
        var checksum = frame.CalculateChecksum();
        // The tamper function receives the true checksum of the last verified frame. With checksum
        // ^ 1 the lowest bit flips, so the stored value is sure to differ; with null the true one
        // is stored.
        recorder.Save(output, frame.Number, tamper?.Invoke(checksum) ?? checksum);
        return output.ToArray();
    }
}
