using Microsoft.Data.Sqlite;

namespace Darvok.Desktop.Tests;

/// <summary>Reads one value from a game's SQLite database, read-only and without pooling, so the file is left as found.</summary>
internal static class SqliteQuery
{
    public static string Scalar(string database, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture)!;
    }
}
