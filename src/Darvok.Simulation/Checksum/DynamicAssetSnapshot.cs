using System.Buffers.Binary;
using Darvok.Deterministic.Assets;

namespace Darvok.Simulation.Checksum;

/// <summary>
/// The two serialized parts of a frame's run-time asset database: the table (next identifier,
/// count, each asset's identifier) and the assets' contents. No match system creates run-time
/// assets, and nothing could rebuild an arbitrary one from bytes, so a snapshot of a frame that
/// holds any is refused instead of written with assets missing.
/// </summary>
internal static class DynamicAssetSnapshot
{
    private const int TABLE_HEADER_BYTES = 12;

    /// <summary>The table part; also what the dump shows in hex.</summary>
    public static byte[] WriteTable(DynamicAssetDatabase database)
    {
        var assets = database.Assets;
        var table = new byte[TABLE_HEADER_BYTES + assets.Length * 8];
        BinaryPrimitives.WriteUInt64LittleEndian(table, database.NextGuid);
        BinaryPrimitives.WriteInt32LittleEndian(table.AsSpan(8), assets.Length);
        for (int i = 0; i < assets.Length; i++)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(table.AsSpan(TABLE_HEADER_BYTES + i * 8), assets[i]?.Guid.Value ?? 0);
        }
        return table;
    }

    /// <summary>Both parts for a snapshot.</summary>
    /// <exception cref="NotSupportedException">The frame holds run-time assets.</exception>
    public static (byte[] Table, byte[] Contents) Write(DynamicAssetDatabase database)
    {
        if (database.Count > 0)
        {
            throw new NotSupportedException(
                $"The frame holds {database.Count} run-time assets (the first is {database.Assets[0]}); they cannot travel in a snapshot.");
        }
        return (WriteTable(database), Array.Empty<byte>());
    }

    /// <summary>Restores the database from block 5.</summary>
    public static void Read(ReadOnlySpan<byte> block, DynamicAssetDatabase database)
    {
        if (block.Length < TABLE_HEADER_BYTES)
        {
            throw new InvalidDataException($"The snapshot's run-time asset block has {block.Length} bytes, fewer than its table header.");
        }
        ulong nextGuid = BinaryPrimitives.ReadUInt64LittleEndian(block);
        int count = BinaryPrimitives.ReadInt32LittleEndian(block[8..]);
        if (count != 0)
        {
            throw new InvalidDataException($"The snapshot holds {count} run-time assets, which cannot be rebuilt.");
        }
        database.Restore(nextGuid, Array.Empty<AssetObject>());
    }
}
