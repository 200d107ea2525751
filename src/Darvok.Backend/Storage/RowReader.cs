using System.Data.Common;

namespace Darvok.Backend.Storage;

/// <summary>
/// Runs a query and maps its rows by column position. Used for the users and characters reads,
/// which every profile request makes: mapping by position skips the per-call column inspection a
/// general mapper does, which measured as a large part of a profile request's cost.
/// </summary>
internal static class RowReader
{
    public static async Task<List<T>> ReadAsync<T>(
        DbConnection connection, DbTransaction? transaction, string sql, Func<DbDataReader, T> map, params (string Name, object Value)[] parameters)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return await ReadRowsAsync(command, map).ConfigureAwait(false);
    }

    /// <summary>The same, through a connection's cached commands (reads outside transactions only).</summary>
    public static Task<List<T>> ReadAsync<T>(CommandCache commands, string sql, Func<DbDataReader, T> map, params (string Name, object Value)[] parameters) =>
        ReadRowsAsync(commands.Get(sql, parameters), map);

    private static async Task<List<T>> ReadRowsAsync<T>(DbCommand command, Func<DbDataReader, T> map)
    {
        var rows = new List<T>();
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            rows.Add(map(reader));
        }
        return rows;
    }
}
