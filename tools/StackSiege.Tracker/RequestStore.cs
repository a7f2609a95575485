using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace StackSiege.Tracker;

/// <summary>
/// Players, received requests and what the reporting endpoints took, in one SQLite file. A
/// connection per call keeps concurrent requests apart; writes take turns here, since SQLite has
/// one writer at a time and its own waiting costs far more. Every value from outside goes in as a parameter.
/// </summary>
public sealed partial class RequestStore
{
    public const string Redacted = "[redacted]";

    private readonly string _connectionString;
    private readonly object _writeGate = new();

    public RequestStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 30,
        }.ToString();

        using var connection = Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText =
            "PRAGMA journal_mode = WAL;" +
            "CREATE TABLE IF NOT EXISTS players (player_id INTEGER PRIMARY KEY AUTOINCREMENT, device_id TEXT NOT NULL UNIQUE, created_at TEXT NOT NULL);" +
            "CREATE TABLE IF NOT EXISTS requests (id INTEGER PRIMARY KEY AUTOINCREMENT, endpoint TEXT NOT NULL, received_at TEXT NOT NULL, fields TEXT NOT NULL, return_code INTEGER NOT NULL);" +
            "CREATE INDEX IF NOT EXISTS requests_endpoint ON requests(endpoint);" +
            ReportingSchema;
        cmd.ExecuteNonQuery();
        AddColumnIfMissing(connection, "requests", "fault", "TEXT");
        MakeProgressRecordsUnique(connection);
    }

    /// <summary>
    /// Keeps a request; a "secretKey" field is stored as <see cref="Redacted"/>. A refused request
    /// (a code above 0) keeps only a summary, so posts the tracker would not take cannot fill the file.
    /// </summary>
    /// <param name="returnCode">The code answered, or <see cref="TrackerReturnCodes.NotHandled"/> when a fault took the request.</param>
    /// <param name="fault">What an injected fault did to the request; null when none did.</param>
    public long Record(string endpoint, DateTimeOffset receivedAt, IReadOnlyList<KeyValuePair<string, string>> fields, int returnCode, string? fault = null)
    {
        using var lease = BeginWrite();
        var connection = lease.Connection;
        using var cmd = connection.CreateCommand();
        cmd.CommandText =
            "INSERT INTO requests (endpoint, received_at, fields, return_code, fault) VALUES ($endpoint, $at, $fields, $code, $fault) RETURNING id";
        cmd.Parameters.AddWithValue("$endpoint", endpoint);
        cmd.Parameters.AddWithValue("$at", Text(receivedAt));
        cmd.Parameters.AddWithValue("$fields", FieldsToJson(fields, summary: returnCode > TrackerReturnCodes.Success));
        cmd.Parameters.AddWithValue("$code", returnCode);
        cmd.Parameters.AddWithValue("$fault", (object?)fault ?? DBNull.Value);
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>The player of a device: the same id on every call for the same device, never 0.</summary>
    public long PlayerFor(string deviceId, DateTimeOffset now)
    {
        using var lease = BeginWrite();
        var connection = lease.Connection;
        using var cmd = connection.CreateCommand();
        cmd.CommandText =
            "INSERT INTO players (device_id, created_at) VALUES ($device, $at) ON CONFLICT(device_id) DO NOTHING;" +
            "SELECT player_id FROM players WHERE device_id = $device;";
        cmd.Parameters.AddWithValue("$device", deviceId);
        cmd.Parameters.AddWithValue("$at", Text(now));
        return (long)cmd.ExecuteScalar()!;
    }

    public IReadOnlyList<StoredRequest> Requests(string? endpoint = null)
    {
        using var connection = Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = endpoint is null
            ? "SELECT id, endpoint, received_at, fields, return_code, fault FROM requests ORDER BY id"
            : "SELECT id, endpoint, received_at, fields, return_code, fault FROM requests WHERE endpoint = $endpoint ORDER BY id";
        if (endpoint is not null)
            cmd.Parameters.AddWithValue("$endpoint", endpoint);
        var result = new List<StoredRequest>();
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            result.Add(new StoredRequest(
                reader.GetInt64(0),
                reader.GetString(1),
                Time(reader, 2),
                reader.GetString(3),
                reader.GetInt32(4),
                reader.IsDBNull(5) ? null : reader.GetString(5)));
        }

        return result;
    }

    private static string FieldsToJson(IReadOnlyList<KeyValuePair<string, string>> fields, bool summary)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            // An array of pairs keeps the order and repeated names exactly as they came.
            writer.WriteStartArray();
            var written = 0;
            foreach (var (name, value) in fields)
            {
                if (summary && written == TrackerLimits.SummaryFields)
                {
                    writer.WriteStartArray();
                    writer.WriteStringValue("...");
                    writer.WriteStringValue($"{fields.Count - written} more fields");
                    writer.WriteEndArray();
                    break;
                }

                writer.WriteStartArray();
                writer.WriteStringValue(summary ? Shorten(name) : name);
                writer.WriteStringValue(name == "secretKey" ? Redacted : summary ? Shorten(value) : value);
                writer.WriteEndArray();
                written++;
            }

            writer.WriteEndArray();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string Shorten(string text)
    {
        if (text.Length <= TrackerLimits.SummaryValueChars)
            return text;
        // Never between the halves of a surrogate pair: the JSON writer refuses a lone half.
        var cut = char.IsHighSurrogate(text[TrackerLimits.SummaryValueChars - 1]) ? TrackerLimits.SummaryValueChars - 1 : TrackerLimits.SummaryValueChars;
        return string.Concat(text.AsSpan(0, cut), $"... ({text.Length} chars)");
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var cmd = connection.CreateCommand();
        // With the write-ahead log this still never corrupts the file; it syncs at checkpoints, not at every commit.
        cmd.CommandText = "PRAGMA synchronous = NORMAL";
        cmd.ExecuteNonQuery();
        return connection;
    }

    private WriteLease BeginWrite()
    {
        Monitor.Enter(_writeGate);
        try
        {
            return new WriteLease(_writeGate, Open());
        }
        catch
        {
            Monitor.Exit(_writeGate);
            throw;
        }
    }

    /// <summary>A connection held while this store's turn to write lasts.</summary>
    private readonly ref struct WriteLease(object gate, SqliteConnection connection)
    {
        public SqliteConnection Connection { get; } = connection;

        public void Dispose()
        {
            Connection.Dispose();
            Monitor.Exit(gate);
        }
    }

    // Files written before a column existed get it added; CREATE TABLE IF NOT EXISTS leaves them alone.
    private static void AddColumnIfMissing(SqliteConnection connection, string table, string column, string type)
    {
        using (var probe = connection.CreateCommand())
        {
            probe.CommandText = "SELECT COUNT(*) FROM pragma_table_info($table) WHERE name = $column";
            probe.Parameters.AddWithValue("$table", table);
            probe.Parameters.AddWithValue("$column", column);
            if ((long)probe.ExecuteScalar()! > 0)
                return;
        }

        // Names come from this class, never from a request; SQLite takes no parameters for them.
        using var alter = connection.CreateCommand();
        alter.CommandText = $"ALTER TABLE {table} ADD COLUMN {column} {type}";
        alter.ExecuteNonQuery();
    }

    private static string Text(DateTimeOffset time) => time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private static DateTimeOffset Time(SqliteDataReader reader, int ordinal) =>
        DateTimeOffset.Parse(reader.GetString(ordinal), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
}
