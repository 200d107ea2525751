using System.IO.Compression;
using System.Text;
using Darvok.Realtime.Lockstep;
using Microsoft.Extensions.Logging;

namespace Darvok.Realtime.Server.Relay;

/// <summary>
/// Takes the desync reports a room's clients upload after a mismatch notice and writes them into the
/// operator's folder, one file per client and part: "{room}-{tick}-actor{n}.dump.txt" (the dump, unpacked)
/// and "{room}-{tick}-actor{n}.snapshot". Only ticks the relay itself reported are taken, at most
/// <see cref="MAX_TICKS"/> of them per room and one of each part per client and tick, each part within
/// <see cref="DesyncReportWire.MAX_PART_BYTES"/> (a dump within <see cref="MAX_DUMP_TEXT_BYTES"/> unpacked);
/// a file name is made from the room's name with everything but letters, digits, '-' and '_' replaced.
/// </summary>
internal sealed class DesyncReportCollector
{
    public const int MAX_TICKS = 2;

    public const int MAX_DUMP_TEXT_BYTES = 32 * 1024 * 1024;

    private readonly string _folder;
    private readonly string _room;
    private readonly ILogger _logger;
    private readonly List<int> _expected = [];
    private readonly Dictionary<(int Actor, int Tick, byte Part), Upload> _uploads = [];

    public DesyncReportCollector(string folder, string? roomName, ILogger logger)
    {
        _folder = Path.GetFullPath(folder);
        _room = Clean(roomName ?? "room");
        _logger = logger;
    }

    /// <summary>The files written so far.</summary>
    public List<string> Written { get; } = [];

    /// <summary>The relay reported the tick as mismatching: its reports are welcome.</summary>
    public void Expect(int tick)
    {
        if (_expected.Count < MAX_TICKS && !_expected.Contains(tick))
        {
            _expected.Add(tick);
        }
    }

    /// <summary>Takes a chunk; false when it breaks the rules (the relay counts it as bad).</summary>
    public bool Take(int actorNumber, ReadOnlySpan<byte> message)
    {
        if (!DesyncReportWire.TryRead(message, out int tick, out byte part, out int index, out int count, out var payload) || !_expected.Contains(tick))
        {
            return false;
        }
        var key = (actorNumber, tick, part);
        if (!_uploads.TryGetValue(key, out var upload))
        {
            if (index != 0)
            {
                return false;
            }
            upload = new Upload(count);
            _uploads.Add(key, upload);
        }
        if (upload.Done || upload.Count != count || upload.Next != index)
        {
            return false;
        }
        upload.Bytes.Write(payload);
        upload.Next++;
        if (upload.Next == count)
        {
            upload.Done = true;
            Save(actorNumber, tick, part, upload);
        }
        return true;
    }

    private void Save(int actorNumber, int tick, byte part, Upload upload)
    {
        var name = $"{_room}-{tick}-actor{actorNumber}" + (part == DesyncReportWire.PART_DUMP ? ".dump.txt" : ".snapshot");
        var path = Path.GetFullPath(Path.Combine(_folder, name));
        if (!string.Equals(Path.GetDirectoryName(path), _folder, StringComparison.Ordinal))
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(_folder);
            var bytes = upload.Bytes.ToArray();
            File.WriteAllBytes(path, part == DesyncReportWire.PART_DUMP ? Unpack(bytes) : bytes);
            Written.Add(path);
            _logger.LogWarning("Relay of room '{Room}': actor {Actor}'s desync report of tick {Tick} is in {Path}", _room, actorNumber, tick, path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _logger.LogWarning("Relay of room '{Room}': actor {Actor}'s desync report of tick {Tick} was not kept: {Error}", _room, actorNumber, tick, error.Message);
        }
    }

    /// <summary>The dump's text, refused when it unpacks past the limit.</summary>
    private static byte[] Unpack(byte[] packed)
    {
        using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var text = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            text.Write(buffer, 0, read);
            if (text.Length > MAX_DUMP_TEXT_BYTES)
            {
                throw new InvalidDataException($"the dump unpacks to more than {MAX_DUMP_TEXT_BYTES / (1024 * 1024)} MiB");
            }
        }
        return text.ToArray();
    }

    private static string Clean(string name)
    {
        var text = new StringBuilder();
        foreach (char c in name.Length > 48 ? name[..48] : name)
        {
            text.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }
        return text.Length == 0 ? "room" : text.ToString();
    }

    private sealed class Upload(int count)
    {
        public int Count { get; } = count;

        public int Next { get; set; }

        public bool Done { get; set; }

        public MemoryStream Bytes { get; } = new();
    }
}
