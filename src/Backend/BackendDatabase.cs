using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Rollcourse.Backend;

/// <summary>A failure the backend reports in one line (bad port, unusable data folder, bad fault, server not reachable).</summary>
public sealed class BackendException : Exception
{
    public BackendException(string message) : base(message) { }
}

/// <summary>
/// The backend's SQLite file (DATA/backend/backend.db, write-ahead log). Each party has its own data-access
/// class on top of it; they share these connections. SQL stays plain (parameters, ON CONFLICT upserts,
/// no SQLite-only functions in statements) so the same statements would run on a shared server database.
/// </summary>
public sealed class BackendDatabase
{
    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    static readonly string[] Schema =
    {
        "CREATE TABLE IF NOT EXISTS requests (id INTEGER PRIMARY KEY, time TEXT NOT NULL, method TEXT NOT NULL, path TEXT NOT NULL, status INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS installs (package_id TEXT PRIMARY KEY, install_count INTEGER NOT NULL, first_time TEXT NOT NULL, last_time TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS documents (name TEXT PRIMARY KEY, body BLOB NOT NULL, source TEXT NOT NULL, updated TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS faults (route TEXT PRIMARY KEY, kind TEXT NOT NULL, status INTEGER, delay REAL, body BLOB, remaining INTEGER)",
    };

    readonly string _connectionString;

    public string FilePath { get; }

    BackendDatabase(string filePath)
    {
        FilePath = filePath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Another process (the command line beside a running server) may hold the write lock for a moment.
            DefaultTimeout = 10,
        }.ToString();
    }

    /// <summary>The backend database of <paramref name="dataDir"/>, created when missing. A file that is not a
    /// readable database is kept aside as backend.db.corrupt-STAMP and a new one started; <paramref name="log"/>
    /// gets one line about it.</summary>
    public static BackendDatabase Open(string dataDir, Action<string>? log = null)
    {
        var dir = Path.Combine(Path.GetFullPath(dataDir), "backend");
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new BackendException($"data folder '{dataDir}' cannot be used: {ex.Message}");
        }
        var db = new BackendDatabase(Path.Combine(dir, "backend.db"));
        try
        {
            db.Prepare();
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            var aside = db.KeepAside();
            log?.Invoke($"backend: {db.FilePath} was not a readable database; kept it as {Path.GetFileName(aside)} and started a new one");
            db.Prepare();
        }
        catch (SqliteException ex)
        {
            throw new BackendException($"backend database '{db.FilePath}': {ex.Message}");
        }
        return db;
    }

    void Prepare()
    {
        using var c = Connect();
        using (var check = c.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var result = check.ExecuteScalar() as string;
            if (!string.Equals(result, "ok", StringComparison.OrdinalIgnoreCase))
                throw new SqliteException("database disk image is malformed", SqliteCorrupt);
        }
        using (var wal = c.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL";
            wal.ExecuteNonQuery();
        }
        using var tx = c.BeginTransaction();
        foreach (var sql in Schema)
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    string KeepAside()
    {
        SqliteConnection.ClearAllPools();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = FilePath + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = FilePath + ".corrupt-" + stamp + "-" + n;
        File.Move(FilePath, aside);
        // The log and shared-memory files belong to the broken file; a new database must not pick them up.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            var side = FilePath + suffix;
            if (!File.Exists(side)) continue;
            if (suffix == "-wal") File.Move(side, aside + suffix);
            else File.Delete(side);
        }
        return aside;
    }

    /// <summary>An open connection; the caller disposes it (it goes back to the pool).</summary>
    public SqliteConnection Connect()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        // Safe under the write-ahead log: a power cut may lose the last commits, never the file.
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=NORMAL";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>Closes the pooled connections, so the write-ahead log is folded back into the file.</summary>
    public void Close()
    {
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
    }

    public static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    internal static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public int Execute(string sql, params (string Name, object? Value)[] args)
    {
        using var c = Connect();
        using var cmd = Command(c, sql, args);
        return cmd.ExecuteNonQuery();
    }
}
