using System.Data.Common;

namespace StackSiege.Tracker.Storage;

/// <summary>A connection to write on; disposing it ends the turn.</summary>
public sealed class WriteTurn(DbConnection connection, Action<DbConnection> end) : IDisposable
{
    public DbConnection Connection { get; } = connection;

    public void Dispose() => end(Connection);
}
