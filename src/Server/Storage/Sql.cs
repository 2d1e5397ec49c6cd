/*
 * Turns SQL text, an optional transaction and name/value pairs into a command through one shared
 * builder, then runs it for its effect or for a single value.
 */
using System.Data.Common;

namespace Server.Storage;

/// <summary>Parameterised commands on an open connection: values never become part of the SQL text.</summary>
internal static class Sql
{
    /// <summary>
    /// The caller owns the returned command and must dispose it, as both methods below do.
    /// </summary>
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = text;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            // ADO.NET writes SQL NULL as DBNull.Value, so a C# null is translated here.
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    public static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string text, CancellationToken cancel,
        params (string, object?)[] parameters)
    {
        await using var command = Command(connection, transaction, text, parameters);
        await command.ExecuteNonQueryAsync(cancel);
    }

    public static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string text, CancellationToken cancel,
        params (string, object?)[] parameters)
    {
        await using var command = Command(connection, transaction, text, parameters);
        var value = await command.ExecuteScalarAsync(cancel);
        // No row yields null and a NULL column yields DBNull; both return null, so callers cannot
        // tell them apart.
        return value is DBNull ? null : value;
    }
}
