/*
 * Plays a short match of two bots and one rogue over an in-process relay, and checks that the
 * desync reports end up as files. The rogue sends a wrong checksum, the bots learn of the
 * mismatch, and the callback given to match.Run uploads each bot's dump and snapshot while the
 * match goes on. The uploaded bytes are kept in a dictionary and compared with the relay's files
 * after the match.
 */
using System.IO.Compression;
using System.Text;
using Darvok.NetworkBots.Match;
using Darvok.NetworkBots.Tests.Infrastructure;
using Darvok.Realtime.Lockstep;
using Darvok.Realtime.Server.Relay;
using Darvok.Simulation.Checksum;
using Darvok.Simulation.Model;

namespace Darvok.NetworkBots.Tests;

/// <summary>After the relay's mismatch notice, the clients' desync reports travel over the real relay into its folder.</summary>
public sealed class DesyncReportUploadTests
{
    [Fact]
    public void Each_client_uploads_its_dump_and_snapshot_of_the_mismatching_tick_and_the_relay_keeps_them()
    {
        const string room = "desync-upload";
        const int bots = 2;
        int players = bots + 1;
        // A new folder for each run keeps reports of earlier runs out of the file count below.
        var folder = Path.Combine(Path.GetTempPath(), "darvok-desync-upload", Guid.NewGuid().ToString("N"));
        using var server = new RelayServer(TestLoggers.None, new LockstepRelayOptions { DesyncReportFolder = folder });
        var plan = Matches.Plan(players, seconds: 4);
        using var match = new NetworkBotMatch(plan, Enumerable.Range(0, bots).Select(i => Matches.Bot(room, i, server.Port, players)), TestLoggers.None);
        using var rogue = new RogueClient(RogueKind.SendsWrongChecksum, server.Port, room, 0, players);
        var sent = new Dictionary<NetworkBot, (byte[] Dump, byte[] Snapshot)>();

        bool ended = match.Run(TimeSpan.FromSeconds(40), m =>
        {
            // The rogue is not stepped before the bots are in the room, so a bot and not the rogue
            // creates it.
            if (m.Bots.All(b => b.IsInRoom))
            {
                rogue.Step();
            }
            foreach (var bot in m.Bots)
            {
                // The callback runs again and again; the dictionary lets each bot upload once and
                // keeps the exact bytes, since the verified frame moves on.
                if (!sent.ContainsKey(bot) && bot.Mismatches.Contains(RogueClient.WRONG_CHECKSUM_TICK) && bot.Runner?.VerifiedFrame is Frame frame && bot.Transport is { } transport)
                {
                    var dump = Encoding.UTF8.GetBytes(frame.DumpFrame(Frame.DumpFlag_PrintRawValues));
                    var snapshot = frame.Serialize(FrameSnapshotMode.Serialize);
                    sent[bot] = (dump, snapshot);
                    Assert.True(transport.SendDesyncReport(RogueClient.WRONG_CHECKSUM_TICK, DesyncReportWire.PART_DUMP, Gzip(dump)) > 0);
                    Assert.True(transport.SendDesyncReport(RogueClient.WRONG_CHECKSUM_TICK, DesyncReportWire.PART_SNAPSHOT, snapshot) > 0);
                }
            }
        });

        Assert.True(ended, "the match did not end in time: " + Matches.Describe(match));
        Assert.Equal(bots, sent.Count);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        // The folder may not exist until a report is stored. Two bots with two parts each make 4
        // files; if they do not come in time, the loop just ends and the reads below fail.
        while (DateTime.UtcNow < deadline && (!Directory.Exists(folder) || Directory.GetFiles(folder).Length < 2 * bots))
        {
            Thread.Sleep(50);
        }
        foreach (var (bot, (dump, snapshot)) in sent)
        {
            var name = $"{room}-{RogueClient.WRONG_CHECKSUM_TICK}-actor{bot.Client.LocalPlayer!.ActorNumber}";
            // The dump was sent gzipped but is compared with the plain bytes, so the relay has to
            // unpack it. The snapshot is stored as sent.
            Assert.Equal(dump, File.ReadAllBytes(Path.Combine(folder, name + ".dump.txt")));
            Assert.Equal(snapshot, File.ReadAllBytes(Path.Combine(folder, name + ".snapshot")));
        }
        Assert.Equal(0, server.Relays.Statistics.CutOff);
    }

    private static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        // The gzip stream must be closed before ToArray, because its last data and trailer are
        // written only then.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(bytes);
        }
        return output.ToArray();
    }
}
