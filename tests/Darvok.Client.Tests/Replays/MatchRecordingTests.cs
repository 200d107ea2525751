/*
 * Follows a MatchRecording from Begin to its saved file or its desync report, inside the data
 * folder of a client harness that is not started. Play begins the recording, runs a bot match with
 * its recorder and returns both with the runner already shut down. The tests then call Finish or
 * OnChecksumMismatch themselves.
 */
using Darvok.Client.Core;
using Darvok.Client.Replays;
using Darvok.Client.Session;
using Darvok.Client.Tests.Support;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;

namespace Darvok.Client.Tests.Replays;

/// <summary>What the match scene records: the saved file, the newest few kept, and the desync report of a mismatch.</summary>
public class MatchRecordingTests
{
    [Fact]
    public void Finished_recordings_are_saved_and_only_the_newest_kept_as_the_preference_says()
    {
        using var client = new ClientHarness(start: false);
        client.Engine.Device.Preferences.SetInt(ReplayLibrary.STORED_KEY_KEPT, 2);
        var saved = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var (recording, runner) = Play(client, seconds: 2);
            recording.Finish(runner);
            saved.Add(recording.SavedPath!);
            // The matches run faster than real time, so their files get write times a minute
            // apart: 10, 9 and 8 minutes ago. All lie in the past, so a file that the next round
            // saves is newer than those before it.
            File.SetLastWriteTimeUtc(recording.SavedPath!, DateTime.UtcNow.AddMinutes(i - 10));
        }
        var library = new ReplayLibrary(client.DataFolder);
        // Newest first, with the first recording gone because the preference keeps two.
        Assert.Equal([saved[2], saved[1]], library.Files().Select(f => f.FullName));
        // What was saved opens and replays to the checksum it was closed with.
        var replay = LoadedReplay.Open(saved[2]);
        Assert.Equal(2 * MatchSessionGame.UPDATE_RATE, replay.EndTick);
    }

    [Fact]
    public void Nothing_is_recorded_when_the_preference_says_none_or_the_rules_were_changed_for_the_match()
    {
        using var client = new ClientHarness(start: false);
        var info = OfflineMatch.Create(new OfflineMatchOptions { Bots = 1 }, Bots.BotPlayers.Create(new PlayerSlot(0)));
        // The unchanged rules with no stored preference do give a recording, which shows that the
        // nulls below come from the one thing changed each time.
        Assert.NotNull(MatchRecording.Begin(client.Engine.Device, info, info.StartParams!));
        var shortened = OfflineMatch.Create(new OfflineMatchOptions { Bots = 1, MatchSeconds = 5 }, Bots.BotPlayers.Create(new PlayerSlot(0)));
        Assert.Null(MatchRecording.Begin(client.Engine.Device, shortened, shortened.StartParams!));
        // The info is the one that was accepted above, so only the stored 0 can explain the null.
        client.Engine.Device.Preferences.SetInt(ReplayLibrary.STORED_KEY_KEPT, 0);
        Assert.Null(MatchRecording.Begin(client.Engine.Device, info, info.StartParams!));
    }

    [Fact]
    public void A_mismatch_writes_the_dump_and_the_agreeing_snapshot_once_into_the_data_folder()
    {
        using var client = new ClientHarness(start: false);
        var (recording, runner) = Play(client, seconds: 3);
        // Two seconds into a three-second match, so the report has to come from an earlier frame
        // than the runner's last one.
        var tick = 2 * MatchSessionGame.UPDATE_RATE;
        recording.OnChecksumMismatch(runner, tick);
        var files = recording.DesyncFiles!;
        Assert.StartsWith(Path.Combine(client.DataFolder, MatchRecording.DESYNC_FOLDER_NAME), files.Dump);
        Assert.StartsWith($"#### FRAME DUMP FOR {tick} ", File.ReadAllText(files.Dump));
        Assert.True(File.Exists(files.Snapshot));
        // A second notice of the same match writes nothing more.
        recording.OnChecksumMismatch(runner, tick + 30);
        // Compares the reference, so a second report would fail here even if it had the same
        // paths.
        Assert.Same(files, recording.DesyncFiles);
        Assert.Equal(0, recording.DesyncChunksSent);
    }

    /// <summary>A match of two bots recorded the way the match scene records it, played for a few seconds.</summary>
    private static (MatchRecording Recording, SessionRunner Runner) Play(ClientHarness client, int seconds)
    {
        // Begin reads the first parameters to make the recorder, and the second set carries that
        // recorder into the run. Both calls need the same players and seed, so that the recorded
        // config fits the match played.
        var (start, config) = BotMatch.Parameters(2, 3);
        var info = new GameInfo { RuntimeConfig = config, Content = OfflineMatch.Content, StartParams = start };
        // Begin returns null when the preference keeps no records, so a caller must not store 0
        // before calling this helper.
        var recording = MatchRecording.Begin(client.Engine.Device, info, start)!;
        var (recorded, _) = BotMatch.Parameters(2, 3, recording.Recorder);
        var runner = BotMatch.Run(recorded, seconds * MatchSessionGame.UPDATE_RATE);
        return (recording, runner);
    }
}
