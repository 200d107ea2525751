namespace Darvok.Backend.Storage;

/// <summary>
/// Process-wide SQLite configuration, applied before the first connection opens. SQLite keeps
/// memory statistics behind one global mutex that every allocation takes; under many concurrent
/// readers that mutex, not the queries, limited throughput, and nothing here reads the statistics.
/// </summary>
internal static class SqliteProcessSetup
{
    private const int SQLITE_CONFIG_MEMSTATUS = 9;
    private static readonly Lazy<int> Applied = new(Apply);

    /// <summary>Applies the setup once; returns SQLite's result code (non-zero when the library was already in use).</summary>
    public static int EnsureApplied() => Applied.Value;

    private static int Apply()
    {
        SQLitePCL.Batteries_V2.Init();
        // Only allowed before the library initialises; if another part of the process opened a
        // database first this returns an error and SQLite simply keeps its statistics.
        return SQLitePCL.raw.sqlite3_config(SQLITE_CONFIG_MEMSTATUS, 0);
    }
}
