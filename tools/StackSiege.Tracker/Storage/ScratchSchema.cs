using Npgsql;

namespace StackSiege.Tracker.Storage;

/// <summary>
/// A schema of its own on a PostgreSQL server, for a test, a benchmark or a load run; dropped with
/// everything in it when disposed. <see cref="ConnectionString"/> puts a tracker's tables there.
/// </summary>
public sealed class ScratchSchema : IDisposable
{
    /// <summary>The variable that names a PostgreSQL server for tests: a connection string.</summary>
    public const string ServerVariable = "STACKSIEGE_TEST_POSTGRES";

    private readonly string _server;

    private ScratchSchema(string server, string name)
    {
        _server = server;
        Name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { SearchPath = name }.ToString();
    }

    public string Name { get; }

    public string ConnectionString { get; }

    /// <summary>The server <see cref="ServerVariable"/> names; null when it is not set.</summary>
    public static string? Server => Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } value ? value : null;

    /// <summary>Why tests that need PostgreSQL do not run here.</summary>
    public const string MissingReason =
        "No PostgreSQL server: set " + ServerVariable + " to a connection string (.ci/postgres start FOLDER makes a throwaway one).";

    public static ScratchSchema Create(string server)
    {
        var name = "t_" + Guid.NewGuid().ToString("N");
        using var connection = new NpgsqlConnection(server);
        connection.Open();
        // The name is made here, never taken from outside.
        connection.Run($"CREATE SCHEMA {name}");
        return new ScratchSchema(server, name);
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        using var connection = new NpgsqlConnection(_server);
        connection.Open();
        connection.Run($"DROP SCHEMA IF EXISTS {Name} CASCADE");
    }
}
