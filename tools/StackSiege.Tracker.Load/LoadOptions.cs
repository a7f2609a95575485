using System.Globalization;

namespace StackSiege.Tracker.Load;

/// <summary>What the load run does; every value has a default and a "--name value" switch.</summary>
public sealed class LoadOptions
{
    public int Clients { get; private set; } = 200;

    public int Seconds { get; private set; } = 30;

    /// <summary>The run also ends after this many requests, whichever comes first.</summary>
    public long MaxRequests { get; private set; } = 5_000_000;

    /// <summary>Resident memory may rise by at most this much after the warm-up.</summary>
    public int RssBoundMegabytes { get; private set; } = 64;

    /// <summary>Seconds at the start whose memory does not count: pools, caches and the JIT fill up.</summary>
    public int WarmUpSeconds { get; private set; } = 10;

    public int Seed { get; private set; } = 20_241_114;

    /// <summary>"sqlite" (one instance on a file) or "postgres" (on a schema of its own on the server STACKSIEGE_TEST_POSTGRES names).</summary>
    public string Storage { get; private set; } = TrackerSettings.Sqlite;

    /// <summary>Tracker processes sharing the database; every client takes the next one for each request, as behind a balancer.</summary>
    public int Instances { get; private set; } = 1;

    /// <summary>On SQLite, the write-ahead log may reach at most this size.</summary>
    public int WalBoundMegabytes { get; private set; } = 128;

    public static string Usage =>
        "usage: StackSiege.Tracker.Load [--clients 200] [--seconds 30] [--max-requests 5000000] [--rss-bound-mb 64] [--warm-up 10] [--seed N]\n" +
        "       [--storage sqlite|postgres] [--instances 1] [--wal-bound-mb 128]\n" +
        "postgres needs STACKSIEGE_TEST_POSTGRES, a connection string to a server (.ci/postgres start FOLDER makes one); several instances need postgres.";

    public static LoadOptions Parse(string[] args)
    {
        var options = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "-h" or "--help")
                throw new ArgumentException(Usage);
            if (args[i] == "--storage")
            {
                options.Storage = i + 1 < args.Length && args[i + 1] is TrackerSettings.Sqlite or TrackerSettings.Postgres
                    ? args[++i]
                    : throw new ArgumentException($"--storage takes sqlite or postgres.\n{Usage}");
                continue;
            }

            if (i + 1 >= args.Length || !long.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < 1 || value > int.MaxValue && args[i] != "--max-requests")
                throw new ArgumentException($"{args[i]} needs a positive whole number.\n{Usage}");
            switch (args[i++])
            {
                case "--clients": options.Clients = (int)value; break;
                case "--seconds": options.Seconds = (int)value; break;
                case "--max-requests": options.MaxRequests = value; break;
                case "--rss-bound-mb": options.RssBoundMegabytes = (int)value; break;
                case "--warm-up": options.WarmUpSeconds = (int)value; break;
                case "--seed": options.Seed = (int)value; break;
                case "--instances": options.Instances = (int)value; break;
                case "--wal-bound-mb": options.WalBoundMegabytes = (int)value; break;
                default: throw new ArgumentException($"Unknown switch {args[i - 1]}.\n{Usage}");
            }
        }

        if (options.WarmUpSeconds >= options.Seconds)
            throw new ArgumentException("--warm-up must be shorter than --seconds.");
        if (options.Instances > 1 && options.Storage != TrackerSettings.Postgres)
            throw new ArgumentException("Several instances share a PostgreSQL database: add --storage postgres.");
        return options;
    }
}
