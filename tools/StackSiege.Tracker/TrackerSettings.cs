namespace StackSiege.Tracker;

/// <summary>The "Tracker" configuration section.</summary>
public sealed class TrackerSettings
{
    public const string SectionName = "Tracker";

    /// <summary>The committed development value; a real deployment overrides it by environment or command line.</summary>
    public const string DevelopmentPlaceholderSecret = "DEVELOPMENT-PLACEHOLDER-NOT-A-REAL-SECRET";

    public int GameId { get; set; }

    /// <summary>Never logged, never stored, never echoed.</summary>
    public string SecretKey { get; set; } = "";

    /// <summary>AB test assignment handed to every player; no member in the reply when null.</summary>
    public int? AbTestId { get; set; }

    public int? AbTestGroup { get; set; }

    /// <summary>The "gameSettings" reply member: a JSON object as text.</summary>
    public string GameSettings { get; set; } = "{}";

    /// <summary>The "settings" reply member (remote settings): a JSON object as text; no member when null.</summary>
    public string? Settings { get; set; } = "{}";

    /// <summary>The "qualitySetting" reply member; no member when null.</summary>
    public int? QualitySetting { get; set; }

    public const string Sqlite = "sqlite";

    public const string Postgres = "postgres";

    /// <summary>Where players and requests are kept: <see cref="Sqlite"/> (a file, the default) or <see cref="Postgres"/> (a database server several instances share).</summary>
    public string Storage { get; set; } = Sqlite;

    /// <summary>The PostgreSQL connection string when <see cref="Storage"/> is <see cref="Postgres"/>; it may hold a password, so it is never logged.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>SQLite file for players and requests; empty means tracker.db in the user's data folder.</summary>
    public string Database { get; set; } = "";

    /// <summary><see cref="Storage"/> in lower case, blank taken as <see cref="Sqlite"/>.</summary>
    public string StorageKind => string.IsNullOrWhiteSpace(Storage) ? Sqlite : Storage.Trim().ToLowerInvariant();

    /// <summary>Whether the loopback-only fault endpoint is served; tests switch it on.</summary>
    public bool FaultInjection { get; set; }

    public TrackerSettings Clone() => (TrackerSettings)MemberwiseClone();
}
