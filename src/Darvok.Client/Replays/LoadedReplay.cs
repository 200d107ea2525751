using Darvok.Client.Session;
using Darvok.Deterministic.Session.Recording;
using Darvok.Simulation.Content;
using Darvok.Simulation.Content.Maps;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Darvok.Simulation.Recording;

namespace Darvok.Client.Replays;

/// <summary>
/// A record read, checked and played through once: its seeker holds a frame every few seconds, and the
/// record replayed to the checksum it was saved with, so what the player watches is the match that was played.
/// </summary>
public sealed class LoadedReplay
{
    /// <summary>Seconds between the frames a seek continues from.</summary>
    public const int SNAPSHOT_SECONDS = 5;

    private LoadedReplay(string path, MatchRecord record, GameContent content, RuntimeConfig config, string map, MatchSessionGame game, ReplaySeeker seeker)
    {
        Path = path;
        Record = record;
        Content = content;
        Config = config;
        MapName = map;
        Game = game;
        Seeker = seeker;
    }

    public string Path { get; }

    public MatchRecord Record { get; }

    public GameContent Content { get; }

    public RuntimeConfig Config { get; }

    public string MapName { get; }

    /// <summary>The session game every runner of this replay shares.</summary>
    public MatchSessionGame Game { get; }

    public ReplaySeeker Seeker { get; }

    /// <summary>The last tick worth watching: the one the match was saved at.</summary>
    public int EndTick => Record.FinalTick ?? Record.LastTick;

    /// <summary>Reads the record's header and configuration only, for the list: map and length.</summary>
    /// <exception cref="ReplayException">The file cannot be read or is not a record of this build.</exception>
    public static (MatchRecord Record, string Map) Peek(string path, GameContent? content = null)
    {
        content ??= OfflineMatch.Content;
        var record = Read(path, content);
        return (record, MapOf(record, content).Name);
    }

    /// <summary>Reads the file, plays it through once and checks that it ends where the match ended.</summary>
    /// <exception cref="ReplayException">Truncated, corrupted, of another build, unreadable, or replaying to another match.</exception>
    public static LoadedReplay Open(string path, GameContent? content = null)
    {
        content ??= OfflineMatch.Content;
        var record = Read(path, content);
        var config = ConfigOf(record);
        var map = MapOf(record, content);
        var game = new MatchSessionGame(content);
        ReplaySeeker seeker;
        try
        {
            seeker = new ReplaySeeker(game, record, ContentIds.SimulationConfig, SNAPSHOT_SECONDS);
            seeker.Load();
            seeker.Seek(record.FinalTick ?? record.LastTick);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            // Whatever the simulation makes of bytes that are not a match, the player learns only that they are not.
            throw new ReplayException($"The record cannot be played: {error.Message}", error);
        }
        if (record.FinalChecksum is { } expected && seeker.Runner.VerifiedFrame is Frame frame && frame.CalculateChecksum() != expected)
        {
            throw new ReplayException($"The record replays to another match than was played (the checksum of tick {frame.Number} differs), so it is not shown.");
        }
        seeker.Seek(record.InitialTick);
        return new LoadedReplay(path, record, content, config, map.Name, game, seeker);
    }

    private static MatchRecord Read(string path, GameContent content)
    {
        try
        {
            using var file = File.OpenRead(path);
            return MatchRecordFormat.Read(file, MatchRecordBuild.Header(content));
        }
        catch (MatchRecordFormatException error)
        {
            throw new ReplayException($"The record {System.IO.Path.GetFileName(path)} cannot be played: {error.Message}.", error);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayException($"The record {System.IO.Path.GetFileName(path)} cannot be read: {error.Message}", error);
        }
    }

    private static RuntimeConfig ConfigOf(MatchRecord record)
    {
        try
        {
            return RuntimeConfig.FromByteArray(record.RuntimeConfig);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            throw new ReplayException("The record cannot be played: corrupted: its match configuration cannot be read.", error);
        }
    }

    private static ArenaMap MapOf(MatchRecord record, GameContent content)
    {
        var config = ConfigOf(record);
        return content.Maps.FirstOrDefault(map => map.Guid == config.Map)
            ?? throw new ReplayException("The record cannot be played: it names a map this build does not have.");
    }
}
