using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Darvok.Backend.Storage;

/// <summary>
/// Opens pooled connections to the configured database and runs units of work in transactions.
/// SQLite has one writer at a time anyway, so its write transactions queue on an in-process gate
/// (rather than polling the file lock) and then begin IMMEDIATE, which takes the write lock up
/// front in case another process shares the file. PostgreSQL relies on the row locks taken by the
/// conditional updates, which is enough at READ COMMITTED because every balance or seat check is
/// part of the UPDATE's own WHERE clause.
/// </summary>
public sealed class BackendDatabase : IAsyncDisposable
{
    private readonly string _sqliteConnectionString = "";
    private readonly string _sqliteConnectionSetup = "";
    private readonly NpgsqlDataSource? _postgres;
    private readonly SemaphoreSlim _sqliteWriteGate = new(1, 1);
    private readonly ConcurrentBag<(DbConnection Connection, CommandCache Commands)> _idleReaders = [];
    private int _readerCount;

    private const int MAX_SQLITE_READERS = 64;

    static BackendDatabase()
    {
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    private BackendDatabase(DatabaseDialect dialect, string sqliteConnectionString, bool durableCommits, NpgsqlDataSource? postgres)
    {
        Dialect = dialect;
        _sqliteConnectionString = sqliteConnectionString;
        // In WAL mode NORMAL keeps the file consistent through any crash and loses at most the last
        // commits on a power cut; FULL syncs every commit. Both settings are per connection.
        // Foreign keys are checked by writers only, so readers skip the pragma on every pooled open.
        _sqliteConnectionSetup = $"PRAGMA synchronous={(durableCommits ? "FULL" : "NORMAL")}; PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON;";
        _postgres = postgres;
    }

    public DatabaseDialect Dialect { get; }

    public static BackendDatabase ForSqlite(string path, bool durableCommits = false)
    {
        SqliteProcessSetup.EnsureApplied();
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new BackendDatabase(DatabaseDialect.Sqlite, builder.ToString(), durableCommits, null);
    }

    public static BackendDatabase ForPostgres(string connectionString)
    {
        // Server-side prepared statements for the queries every request repeats.
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 32;
        }
        return new(DatabaseDialect.Postgres, "", false, NpgsqlDataSource.Create(builder.ConnectionString));
    }

    public async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        if (_postgres is not null)
        {
            return await _postgres.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        }
        var connection = new SqliteConnection(_sqliteConnectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        return connection;
    }

    /// <summary>
    /// Runs a read outside any transaction. On SQLite it gets one of a set of long-lived
    /// connections whose commands stay compiled; on PostgreSQL a pooled connection (its commands
    /// are prepared by the driver).
    /// </summary>
    public async Task<T> ReadAsync<T>(Func<CommandCache, Task<T>> read, CancellationToken cancellationToken)
    {
        if (_postgres is not null)
        {
            await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
            using var commands = new CommandCache(connection);
            return await read(commands).ConfigureAwait(false);
        }

        if (!_idleReaders.TryTake(out var reader))
        {
            var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
            reader = (connection, new CommandCache(connection));
            Interlocked.Increment(ref _readerCount);
        }
        var healthy = false;
        try
        {
            var result = await read(reader.Commands).ConfigureAwait(false);
            healthy = true;
            return result;
        }
        finally
        {
            if (healthy && Volatile.Read(ref _readerCount) <= MAX_SQLITE_READERS)
            {
                _idleReaders.Add(reader);
            }
            else
            {
                Interlocked.Decrement(ref _readerCount);
                reader.Commands.Dispose();
                await reader.Connection.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>Runs <paramref name="work"/> in one transaction and commits it.</summary>
    public Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken) =>
        InTransactionAsync(work, static _ => true, cancellationToken);

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it only when <paramref name="commit"/>
    /// accepts the outcome; otherwise everything the work wrote is rolled back. An exception rolls back too.
    /// </summary>
    public async Task<T> InTransactionAsync<T>(
        Func<DbConnection, DbTransaction, Task<T>> work, Func<T, bool> commit, CancellationToken cancellationToken)
    {
        if (_postgres is not null)
        {
            return await RunAsync(work, commit, cancellationToken).ConfigureAwait(false);
        }
        await _sqliteWriteGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return await RunAsync(work, commit, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _sqliteWriteGate.Release();
        }
    }

    private async Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, Func<T, bool> commit, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        if (connection is SqliteConnection)
        {
            // Only commits care about these; readers in WAL mode neither sync nor wait on writers.
            await connection.ExecuteAsync(_sqliteConnectionSetup).ConfigureAwait(false);
        }
        await using var transaction = connection is SqliteConnection sqlite
            ? sqlite.BeginTransaction(deferred: false)
            : await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancellationToken).ConfigureAwait(false);
        var result = await work(connection, transaction).ConfigureAwait(false);
        if (commit(result))
        {
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        }
        else
        {
            await transaction.RollbackAsync(cancellationToken).ConfigureAwait(false);
        }
        return result;
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null)
        {
            await _postgres.DisposeAsync().ConfigureAwait(false);
        }
        _sqliteWriteGate.Dispose();
        while (_idleReaders.TryTake(out var reader))
        {
            reader.Commands.Dispose();
            await reader.Connection.DisposeAsync().ConfigureAwait(false);
        }
    }
}
