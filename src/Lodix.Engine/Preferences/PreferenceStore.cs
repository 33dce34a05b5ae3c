/*
 * Keeps int, float and text settings in memory and mirrors each change to a SQLite table. The
 * constructor loads the table into the cache, then sets the journal mode, the schema and two
 * reusable commands; after that the getters touch only the cache. Setters share one write path
 * that runs the upsert and then updates the cache. One lock guards the cache, the connection, the
 * commands and the disposed flag. OpenOrReset wraps the constructor and relies on a failed open
 * having released the file, because it then renames it.
 */
using Microsoft.Data.Sqlite;

namespace Lodix.Engine.Preferences;

/// <summary>
/// Typed key/value preferences in a SQLite file (WAL). Every write is its own committed statement,
/// so a killed process loses at most the value being written; reads come from a cache loaded at open.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private const int KindInt = 0;
    private const int KindFloat = 1;
    private const int KindText = 2;

    private readonly object _gate = new();
    /// <summary>
    /// Values are boxed as long, double or string to match the kind, whether they come from the
    /// file or from a setter. The getters unbox to exactly these types, so a boxed int here would
    /// make GetInt throw.
    /// </summary>
    private readonly Dictionary<string, (int Kind, object Value)> _cache = new(StringComparer.Ordinal);
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private bool _disposed;

    public PreferenceStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (Directory.Exists(Path)) throw new PreferenceStoreException($"preferences database {Path} is a directory; move it away or choose another data directory");
        // Without pooling, disposing the connection really closes the file, which OpenOrReset
        // needs before it can move it.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Pooling = false }.ToString());
        try
        {
            _connection.Open();
            // Read before anything writes: a file that turns out unreadable is kept as it was found.
            if (HasTable()) Load();
            Execute("PRAGMA journal_mode=WAL;");
            // In WAL mode this level skips the disk sync on each commit: a killed process keeps
            // its commits, while a power cut can undo the latest ones.
            Execute("PRAGMA synchronous=NORMAL;");
            // The value column has no declared type, so SQLite keeps the integer, real or text as
            // it was bound instead of converting it.
            Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException or OverflowException)
        {
            _connection.Dispose();
            throw new PreferenceStoreException($"preferences database {Path} cannot be read: {e.Message.Split('\n')[0].Trim()}", e);
        }
        _upsert = _connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add("$value", SqliteType.Blob);
        _delete = _connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
        _delete.Parameters.Add("$key", SqliteType.Text);
    }

    public string Path { get; }

    /// <summary>
    /// Opens the store; a file that cannot be read as one (random bytes, truncated, another schema) is moved aside,
    /// kept under a new name that <paramref name="warn"/> hears in one line, and fresh preferences start in its place.
    /// A directory in its place is not moved: that throws <see cref="PreferenceStoreException"/>.
    /// </summary>
    public static PreferenceStore OpenOrReset(string path, Action<string> warn)
    {
        try
        {
            return new PreferenceStore(path);
        }
        catch (PreferenceStoreException e) when (File.Exists(path))
        {
            var full = System.IO.Path.GetFullPath(path);
            var aside = full + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(full, aside, overwrite: true);
            // The journal files belong to the old file; a fresh database must not replay them.
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(full + suffix)) File.Move(full + suffix, aside + suffix, overwrite: true);
            warn($"{e.Message}; kept it as {aside} and started with fresh preferences");
            return new PreferenceStore(full);
        }
    }

    public int Count
    {
        get { lock (_gate) return _cache.Count; }
    }

    public IReadOnlyCollection<string> Keys
    {
        // A copy, so the caller can enumerate it while other threads write.
        get { lock (_gate) return _cache.Keys.ToArray(); }
    }

    /// <summary>
    /// A key stored under another kind counts as missing, with no conversion: after
    /// SetFloat("volume", 0.5f), GetInt("volume", 3) returns 3.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => TryGet(key, KindInt, out var v) ? (int)(long)v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => TryGet(key, KindFloat, out var v) ? (float)(double)v : defaultValue;

    public string GetString(string key, string defaultValue = "") => TryGet(key, KindText, out var v) ? (string)v : defaultValue;

    public void SetInt(string key, int value) => Write(key, KindInt, (long)value);

    public void SetFloat(string key, float value) => Write(key, KindFloat, (double)value);

    /// <summary>
    /// Null is stored as empty text, so the key exists afterwards and HasKey returns true.
    /// </summary>
    public void SetString(string key, string value) => Write(key, KindText, value ?? "");

    public bool HasKey(string key)
    {
        lock (_gate) return _cache.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_cache.Remove(key)) return;
            _delete.Parameters["$key"].Value = key;
            _delete.ExecuteNonQuery();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _cache.Clear();
            Execute("DELETE FROM prefs;");
        }
    }

    /// <summary>Writes are already durable; this folds the write-ahead log into the main file.</summary>
    public void Save()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            // PASSIVE does not wait for other connections; pages they still block stay in the log
            // for a later checkpoint.
            Execute("PRAGMA wal_checkpoint(PASSIVE);");
        }
    }

    private bool TryGet(string key, int kind, out object value)
    {
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var entry) && entry.Kind == kind)
            {
                value = entry.Value;
                return true;
            }
        }
        value = null!;
        return false;
    }

    private void Write(string key, int kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            // Setting the value already held costs no disk write. The kind is compared too, so
            // replacing the int 1 with the float 1 is still written.
            if (_cache.TryGetValue(key, out var old) && old.Kind == kind && Equals(old.Value, value)) return;
            _upsert.Parameters["$key"].Value = key;
            _upsert.Parameters["$kind"].Value = kind;
            var p = _upsert.Parameters["$value"];
            // One command serves the three kinds, so the parameter type left by the previous write
            // must be replaced each time.
            p.SqliteType = kind switch { KindInt => SqliteType.Integer, KindFloat => SqliteType.Real, _ => SqliteType.Text };
            p.Value = value;
            _upsert.ExecuteNonQuery();
            // Updated only after the statement succeeded; if it throws, the cache keeps the old
            // value, as the table does.
            _cache[key] = (kind, value);
        }
    }

    private void Load()
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetInt32(1);
            object value = kind switch
            {
                KindInt => reader.GetInt64(2),
                KindFloat => reader.GetDouble(2),
                _ => reader.IsDBNull(2) ? "" : reader.GetString(2),
            };
            // Kinds other than int and float were read as text and are filed as text, so a row
            // with kind 7 is found by GetString. The row itself is not rewritten.
            _cache[key] = (kind is KindInt or KindFloat ? kind : KindText, value);
        }
    }

    private bool HasTable()
    {
        // A new, empty database has no such table and loads nothing. A prefs table with other
        // columns passes this test and then fails in Load's query, which the constructor reports
        // as unreadable.
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs';";
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    private void Execute(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Callers hold the lock, so Dispose cannot run between this check and their statement. The
    /// getters skip the check and go on answering from the cache after Dispose.
    /// </summary>
    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _upsert.Dispose();
            _delete.Dispose();
            _connection.Close();
            _connection.Dispose();
        }
    }
}

/// <summary>The preferences database cannot be opened; the message names the file.</summary>
public sealed class PreferenceStoreException(string message, Exception? inner = null) : IOException(message, inner);
