using System.Data.Common;

namespace StackSiege.Tracker.Storage;

/// <summary>
/// What differs between the stores behind <see cref="RequestStore"/>: how connections are had, how
/// writers take turns and how the schema is brought to its current version. The SQL itself is shared.
/// </summary>
public abstract class StoreDialect : IDisposable
{
    /// <summary>"sqlite" or "postgres", as in "Tracker:Storage".</summary>
    public abstract string Name { get; }

    /// <summary>A connection for reads, open; the caller disposes it.</summary>
    public abstract DbConnection OpenRead();

    /// <summary>A connection to write on, held until the turn is disposed.</summary>
    public abstract WriteTurn BeginWrite();

    /// <summary>Creates the schema or brings it to <see cref="SchemaVersion.Current"/>; safe when several instances start at once.</summary>
    public abstract void Migrate();

    /// <summary>A time as this store keeps it.</summary>
    public abstract object Time(DateTimeOffset time);

    public abstract void Dispose();
}
