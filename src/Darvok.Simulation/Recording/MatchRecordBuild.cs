using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Darvok.Deterministic.Session.Recording;
using Darvok.Simulation.Checksum;
using Darvok.Simulation.Content;

namespace Darvok.Simulation.Recording;

/// <summary>
/// What a match record names of the build that made it: the game's version and a checksum of
/// its content (every asset printed with raw values, in guid order), so a record replays only
/// on a build that simulates it the same way.
/// </summary>
public static class MatchRecordBuild
{
    /// <summary>The game version: the simulation assembly's version.</summary>
    public static string GameVersion { get; } = typeof(GameContent).Assembly.GetName().Version?.ToString() ?? "0.0.0.0";

    /// <summary>The header of this build with this content.</summary>
    public static MatchRecordHeader Header(GameContent content) => new(GameVersion, ContentChecksum(content));

    /// <summary>The first 8 bytes of a SHA-256 over the printed assets.</summary>
    public static ulong ContentChecksum(GameContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var printer = new ObjectPrinter(rawValues: true);
        var text = new StringBuilder();
        foreach (var asset in content.Assets.All)
        {
            text.Append(asset.GetType().FullName).Append(' ').AppendLine(asset.Guid.ToString());
            printer.AppendMembers(text, asset, "  ");
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return BinaryPrimitives.ReadUInt64LittleEndian(hash);
    }
}
