using System.Data.Common;

namespace Darvok.Backend.Storage;

/// <summary>
/// Commands kept with one long-lived connection, one per SQL text, so SQLite compiles each query
/// once per connection instead of once per request (compiling was most of a profile read's cost).
/// </summary>
public sealed class CommandCache : IDisposable
{
    private readonly DbConnection _connection;
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);

    public CommandCache(DbConnection connection)
    {
        _connection = connection;
    }

    /// <summary>The command for <paramref name="sql"/>, with its parameters set to these values.</summary>
    public DbCommand Get(string sql, (string Name, object Value)[] parameters)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                command.Parameters.Add(parameter);
            }
            _commands.Add(sql, command);
        }
        for (var i = 0; i < parameters.Length; i++)
        {
            command.Parameters[i].Value = parameters[i].Value;
        }
        return command;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }
        _commands.Clear();
    }
}
