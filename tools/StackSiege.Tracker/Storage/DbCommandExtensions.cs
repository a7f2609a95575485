/*
 * Shortens ADO.NET calls for both stores: Command builds a command, Add binds its values, and Run
 * and Scalar execute parameterless SQL in one step.
 */
using System.Data.Common;

namespace StackSiege.Tracker.Storage;

internal static class DbCommandExtensions
{
    /// <summary>
    /// The caller disposes the command. Inside an open SQLite transaction, pass that transaction,
    /// or execution throws.
    /// </summary>
    public static DbCommand Command(this DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = transaction;
        return cmd;
    }

    /// <summary>Adds a parameter ("@name" in the SQL); a null value goes in as SQL NULL.</summary>
    public static DbParameter Add(this DbCommand cmd, string name, object? value = null)
    {
        var parameter = cmd.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(parameter);
        return parameter;
    }

    public static int Run(this DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        using var cmd = connection.Command(sql, transaction);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives null for no rows but DBNull for an SQL NULL, hence COALESCE around MAX(version) in
    /// Migrate.
    /// </summary>
    public static object? Scalar(this DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        using var cmd = connection.Command(sql, transaction);
        return cmd.ExecuteScalar();
    }
}
