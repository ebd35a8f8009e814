/*
 * Runs a query on the SQLite file over a connection of its own and copies the result into memory,
 * so a call leaves no reader or connection open.
 */
using Microsoft.Data.Sqlite;

namespace Backend.Server.Tests.Support;

/// <summary>Reads the server's SQLite file directly, to check what was stored.</summary>
public static class Db
{
    public static List<object?[]> Rows(string path, string sql, params (string Name, object Value)[] parameters)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open while a test deletes its folder.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                // GetValue would return DBNull for a NULL column; callers get a plain null
                // instead.
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            }

            rows.Add(row);
        }

        return rows;
    }

    /// <summary>
    /// Null means either no row or a NULL in the first column.
    /// </summary>
    public static object? Scalar(string path, string sql, params (string Name, object Value)[] parameters) =>
        Rows(path, sql, parameters) is [var first, ..] ? first[0] : null;
}
