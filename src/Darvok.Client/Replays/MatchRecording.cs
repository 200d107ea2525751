using Darvok.Client.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Recording;
using Darvok.Runtime.Device;
using Darvok.Runtime.Logging;
using Darvok.Deterministic.Frames;
using Darvok.Simulation.Checksum;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Darvok.Simulation.Recording;

namespace Darvok.Client.Replays;

/// <summary>
/// Records a match the player plays, offline or networked, and saves it into the records folder when the match
/// scene stops it; then only the newest few records (a preference) are kept.
/// </summary>
public sealed class MatchRecording
{
    /// <summary>A match shorter than this is not worth a record (a scene left at once).</summary>
    public const int MIN_SECONDS = 1;

    private static readonly LogGroup _log = Log.For("Replays");
    private static MatchRecordHeader? _header;

    private readonly ReplayLibrary _library;
    private readonly int _kept;
    private readonly string _map;

    private readonly GameContent _content;
    private readonly SessionStartParameters _start;
    private readonly string _dataFolder;
    private DesyncFrames? _frames;

    private MatchRecording(ReplayLibrary library, int kept, string map, MatchRecorder recorder, GameContent content, SessionStartParameters start, string dataFolder)
    {
        _library = library;
        _kept = kept;
        _map = map;
        Recorder = recorder;
        _content = content;
        _start = start;
        _dataFolder = dataFolder;
        if (start.Game is MatchSessionGame game && start.Mode != SessionMode.Offline)
        {
            _frames = new DesyncFrames(game);
        }
    }

    public const string DESYNC_FOLDER_NAME = "desync";

    public MatchRecorder Recorder { get; }

    /// <summary>The desync report written at the first mismatch, or none.</summary>
    public DesyncReport.Files? DesyncFiles { get; private set; }

    /// <summary>Chunks of the report sent to the relay.</summary>
    public int DesyncChunksSent { get; private set; }

    /// <summary>The file the last <see cref="Finish"/> wrote, or none.</summary>
    public string? SavedPath { get; private set; }

    /// <summary>A recording of the match <paramref name="start"/> starts, or none when records are switched off or the match is not the game's.</summary>
    public static MatchRecording? Begin(DeviceServices device, GameInfo info, SessionStartParameters start)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(start);
        var kept = ReplayLibrary.KeptFrom(device.Preferences);
        if (kept == 0 || start.Game is not MatchSessionGame || start.StartFrame is not null || start.RuntimeConfig is not { } config)
        {
            return null;
        }
        var content = info.Content ?? Session.OfflineMatch.Content;
        if (!ReferenceEquals(content, Session.OfflineMatch.Content))
        {
            // A record replays only with the content it was played with; rules changed for one match (a shorter
            // clock) exist nowhere else, so its record could never be watched.
            _log.Info("This match is not recorded: its rules were changed for it alone.");
            return null;
        }
        var header = _header ??= MatchRecordBuild.Header(content);
        var map = info.RuntimeConfig is { } runtime ? content.Maps.FirstOrDefault(m => m.Guid == runtime.Map)?.Name ?? "match" : "match";
        var recorder = new MatchRecorder(header, start.PlayerCount, MatchSessionGame.UPDATE_RATE, config, start.InitialTick);
        return new MatchRecording(new ReplayLibrary(device.DataFolder), kept, map, recorder, content, start, device.DataFolder);
    }

    /// <summary>Keeps the frames whose checksums went to the peers, so a mismatch is dumped as this client had it (pass as the checksum-sent callback).</summary>
    public void OnChecksumSent(FrameBase frame, ulong checksum) => _frames?.OnChecksumSent(frame, checksum);

    /// <summary>
    /// At the first mismatch of the match: writes the dump of the tick and the snapshot of the last agreeing one into the
    /// data folder (from the kept frames, or rebuilt from the record), and uploads them to the relay when the match is
    /// played over it. Failures are logged, never thrown: the match goes on.
    /// </summary>
    public void OnChecksumMismatch(SessionRunner runner, int tick)
    {
        if (DesyncFiles is not null)
        {
            return;
        }
        var folder = Path.Combine(_dataFolder, DESYNC_FOLDER_NAME);
        try
        {
            DesyncFiles = (_frames is { } frames ? DesyncReport.Write(folder, frames, tick) : null)
                ?? (Recorder.Snapshot() is { } record && record.Contains(tick)
                    ? DesyncReport.Write(folder, record, _content, tick, Math.Max(1, _start.ChecksumIntervalTicks))
                    : null);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            _log.Warning($"The desync report of tick {tick} could not be written: {error.Message}");
            return;
        }
        if (DesyncFiles is not { } files)
        {
            _log.Warning($"The desync report of tick {tick} could not be written: the tick is neither kept nor recorded.");
            return;
        }
        _log.Warning($"The desync report of tick {tick} is in {files.Dump}.");
        if (_start.Transport is Realtime.Lockstep.RealtimeSessionTransport relay)
        {
            DesyncChunksSent += relay.SendDesyncReport(tick, Realtime.Lockstep.DesyncReportWire.PART_DUMP, Pack(File.ReadAllBytes(files.Dump)));
            if (files.Snapshot is { } snapshot)
            {
                DesyncChunksSent += relay.SendDesyncReport(tick, Realtime.Lockstep.DesyncReportWire.PART_SNAPSHOT, File.ReadAllBytes(snapshot));
            }
        }
    }

    private static byte[] Pack(byte[] text)
    {
        using var output = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(output, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(text);
        }
        return output.ToArray();
    }

    /// <summary>Saves what was recorded, closed with the verified frame's checksum, and prunes the folder. Failures are logged, never thrown.</summary>
    public void Finish(SessionRunner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        if (runner.VerifiedFrame is not Frame frame || frame.Number != Recorder.LastTick
            || Recorder.LastTick - Recorder.InitialTick < MIN_SECONDS * Recorder.UpdateRate)
        {
            return;
        }
        try
        {
            var path = _library.NewRecordPath(DateTime.UtcNow, _map);
            Recorder.Save(path, frame.Number, frame.CalculateChecksum());
            SavedPath = path;
            _log.Info($"The match was recorded in {Path.GetFileName(path)} ({new FileInfo(path).Length / 1024} KB).");
            _library.Prune(_kept);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _log.Warning($"The match could not be recorded: {error.Message}");
        }
    }
}
