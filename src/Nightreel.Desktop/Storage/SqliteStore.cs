using Microsoft.Data.Sqlite;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Storage;

namespace Nightreel.Desktop.Storage;

/// <summary>
/// The desktop key-value store: one SQLite table, read whole into memory when opened. Reads never
/// touch the disk; writes and deletions queue up and reach the file in one transaction per
/// <see cref="Commit"/> (the loop calls it once per frame), the last write of a key winning.
/// </summary>
/// <remarks>
/// WAL journal with synchronous=NORMAL: a committed frame survives a crash or kill of the process
/// and the file stays consistent; only a power cut may lose the last frames (never corrupt them).
/// A file that cannot be opened or read is renamed aside and the store starts empty; if even that
/// fails the store keeps working in memory only. Nothing here throws to the game.
/// </remarks>
public sealed class SqliteStore : MemoryStore, IDisposable
{
    private const int TypeInt = 0;
    private const int TypeFloat = 1;
    private const int TypeString = 2;

    // Commits between two checkpoints of the journal into the main file (a few pages each).
    private const int CommitsPerCheckpoint = 200;

    // Value per key as the file holds it, so that a frame rewriting the same values costs nothing.
    private readonly Dictionary<string, object> onDisk = new(StringComparer.Ordinal);

    // Key -> value to write, or null to delete; applied after the wipe when clearPending is set.
    private readonly Dictionary<string, object?> pending = new(StringComparer.Ordinal);
    private bool clearPending;
    private bool failureLogged;
    private int commitsSinceCheckpoint;
    private Checkpointer? checkpointer;

    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteCommand? delete;
    private SqliteCommand? deleteAll;
    private SqliteCommand? begin;
    private SqliteCommand? end;
    private SqliteCommand? rollback;

    private SqliteStore(string path) => Path = path;

    /// <summary>The store's file name in the persistent data folder.</summary>
    public const string FileName = "store.db";

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>False when the file could not be used: values then live only until the game quits.</summary>
    public bool IsPersistent => connection != null;

    /// <summary>True while writes wait for a <see cref="Commit"/> (also after one that failed).</summary>
    public bool HasPendingWrites => pending.Count > 0 || clearPending;

    /// <summary>Where a bad file was moved on open, or null.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Opens (or creates) the store file. Never throws; see the type's remarks.</summary>
    public static SqliteStore Open(string path)
    {
        var store = new SqliteStore(path);
        store.OpenOrRecover();
        return store;
    }

    public override void Commit()
    {
        if (connection == null || !HasPendingWrites)
        {
            return;
        }

        if (ChangesFile())
        {
            try
            {
                begin!.ExecuteNonQuery();
                if (clearPending && onDisk.Count > 0)
                {
                    deleteAll!.ExecuteNonQuery();
                }

                foreach (var (key, value) in pending)
                {
                    WritePending(key, value);
                }

                end!.ExecuteNonQuery();
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                RollBack();
                if (!failureLogged)
                {
                    // Kept pending and retried next frame; logged once so a full disk does not flood the log.
                    Log.Error("Store: could not write " + Path + ": " + e.Message);
                    failureLogged = true;
                }

                return;
            }

            ApplyToOnDisk();
            if (++commitsSinceCheckpoint >= CommitsPerCheckpoint)
            {
                commitsSinceCheckpoint = 0;
                RequestCheckpoint();
            }
        }

        pending.Clear();
        clearPending = false;
        failureLogged = false;
    }

    /// <summary>Commits what is queued and closes the file.</summary>
    public void Dispose()
    {
        Commit();
        CloseConnection();
    }

    protected override void OnWritten(string key, object value) => pending[key] = value;

    protected override void OnDeleted(string key) => pending[key] = null;

    protected override void OnCleared()
    {
        pending.Clear();
        clearPending = true;
    }

    private void RequestCheckpoint()
    {
        if (checkpointer is { Failure: null })
        {
            checkpointer.Request();
            return;
        }

        if (checkpointer != null)
        {
            Log.Warning("Store: background checkpoints stopped (" + checkpointer.Failure + "); checkpointing in the frame");
            checkpointer.Dispose();
            checkpointer = null;
        }

        try
        {
            Execute("PRAGMA wal_checkpoint(PASSIVE)");
        }
        catch (SqliteException e)
        {
            Log.Warning("Store: checkpoint failed: " + e.Message);
        }
    }

    private bool ChangesFile()
    {
        if (clearPending && onDisk.Count > 0)
        {
            return true;
        }

        foreach (var (key, value) in pending)
        {
            var stored = onDisk.GetValueOrDefault(key);
            if (value == null ? stored != null : !SameValue(stored, value))
            {
                return true;
            }
        }

        return false;
    }

    private void WritePending(string key, object? value)
    {
        var stored = clearPending ? null : onDisk.GetValueOrDefault(key);
        if (value == null)
        {
            if (stored != null)
            {
                delete!.Parameters["$key"].Value = key;
                delete.ExecuteNonQuery();
            }

            return;
        }

        if (SameValue(stored, value))
        {
            return;
        }

        upsert!.Parameters["$key"].Value = key;
        upsert.Parameters["$type"].Value = TypeOf(value);
        // SQLite has no NaN (it reads back as NULL, which the loader turns into NaN again).
        upsert.Parameters["$value"].Value = value is float.NaN ? DBNull.Value : value;
        upsert.ExecuteNonQuery();
    }

    private void ApplyToOnDisk()
    {
        if (clearPending)
        {
            onDisk.Clear();
        }

        foreach (var (key, value) in pending)
        {
            if (value == null)
            {
                onDisk.Remove(key);
            }
            else
            {
                onDisk[key] = value;
            }
        }
    }

    // After a rollback the mirror must match the file again before the retry.
    private void RollBack()
    {
        try
        {
            if (SQLitePCL.raw.sqlite3_get_autocommit(connection!.Handle) == 0)
            {
                rollback!.ExecuteNonQuery();
            }

            onDisk.Clear();
            ReadAll((key, value) => onDisk[key] = value);
        }
        catch (SqliteException)
        {
            // The retry then rewrites every queued value, which is still correct.
            onDisk.Clear();
        }
    }

    private static bool SameValue(object? stored, object value) => (stored, value) switch
    {
        (int a, int b) => a == b,
        (float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b),
        (string a, string b) => a == b,
        _ => false,
    };

    private static int TypeOf(object value) => value switch
    {
        int => TypeInt,
        float => TypeFloat,
        _ => TypeString,
    };

    private void OpenOrRecover()
    {
        try
        {
            OpenConnection();
            return;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            Log.Error("Store: cannot read " + Path + ": " + e.Message);
        }

        if (!MoveAside())
        {
            Log.Error("Store: keeping values in memory only this run");
            return;
        }

        try
        {
            OpenConnection();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            Log.Error("Store: cannot create " + Path + ": " + e.Message + "; keeping values in memory only this run");
        }
    }

    private void OpenConnection()
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose and block moving it aside.
            Pooling = false,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();

        Execute("PRAGMA journal_mode = WAL");
        Execute("PRAGMA synchronous = NORMAL");
        // Copying the journal into the file syncs the disk (~10 ms here), too long for a frame:
        // a background connection does it instead.
        Execute("PRAGMA wal_autocheckpoint = 0");
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var result = check.ExecuteScalar() as string;
            if (result != "ok")
            {
                throw new IOException("integrity check failed: " + result);
            }
        }

        Execute("CREATE TABLE IF NOT EXISTS store (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID");

        var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
        ReadAll((key, value) => loaded[key] = value);
        foreach (var (key, value) in loaded)
        {
            Load(key, value);
            onDisk[key] = value;
        }

        upsert = Prepare(
            "INSERT INTO store (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value",
            "$key", "$type", "$value");
        delete = Prepare("DELETE FROM store WHERE key = $key", "$key");
        deleteAll = Prepare("DELETE FROM store");
        begin = Prepare("BEGIN");
        end = Prepare("COMMIT");
        rollback = Prepare("ROLLBACK");
        checkpointer = new Checkpointer(builder.ToString());
    }

    private void ReadAll(Action<string, object> add)
    {
        using var select = connection!.CreateCommand();
        select.CommandText = "SELECT key, type, value FROM store";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var type = reader.GetInt64(1);
            object? value = type switch
            {
                TypeInt when reader.GetFieldType(2) == typeof(long) => AsInt(reader.GetInt64(2)),
                // SQLite keeps NaN as NULL.
                TypeFloat when reader.IsDBNull(2) => float.NaN,
                TypeFloat => (float)reader.GetDouble(2),
                TypeString when !reader.IsDBNull(2) => reader.GetString(2),
                _ => null,
            };
            if (value == null)
            {
                Log.Warning("Store: ignoring the unreadable value of " + key);
                continue;
            }

            add(key, value);
        }
    }

    private static object? AsInt(long value) => value is >= int.MinValue and <= int.MaxValue ? (int)value : null;

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = connection!.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        return command;
    }

    private void Execute(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Renames the file and its journal files with a ".bad-" + time suffix; false if impossible.</summary>
    private bool MoveAside()
    {
        var aside = Path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (File.Exists(Path))
            {
                File.Move(Path, aside);
                MovedAsidePath = aside;
            }

            // An old journal left beside a new file could be replayed into it.
            foreach (var journal in new[] { "-wal", "-shm", "-journal" })
            {
                if (File.Exists(Path + journal))
                {
                    File.Move(Path + journal, aside + journal);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Store: cannot move " + Path + " aside: " + e.Message);
            return false;
        }

        if (MovedAsidePath != null)
        {
            Log.Error("Store: moved the unreadable file to " + MovedAsidePath + " and started empty");
        }

        return true;
    }

    private void CloseConnection()
    {
        // Stopped first: closing the last connection then folds the journal into the file.
        checkpointer?.Dispose();
        checkpointer = null;
        foreach (var command in new[] { upsert, delete, deleteAll, begin, end, rollback })
        {
            command?.Dispose();
        }

        upsert = delete = deleteAll = begin = end = rollback = null;
        connection?.Dispose();
        connection = null;
    }

    /// <summary>A thread with its own connection that checkpoints the journal when asked.</summary>
    private sealed class Checkpointer : IDisposable
    {
        private readonly string connectionString;
        private readonly AutoResetEvent wake = new(false);
        private readonly Thread thread;
        private volatile bool stopping;
        private volatile string? failure;

        public Checkpointer(string connectionString)
        {
            this.connectionString = connectionString;
            thread = new Thread(Run) { IsBackground = true, Name = "store checkpoint" };
            thread.Start();
        }

        /// <summary>Why the thread gave up, or null while it works.</summary>
        public string? Failure => failure;

        public void Request() => wake.Set();

        public void Dispose()
        {
            stopping = true;
            wake.Set();
            thread.Join();
            wake.Dispose();
        }

        private void Run()
        {
            try
            {
                using var connection = new SqliteConnection(connectionString);
                connection.Open();
                using var checkpoint = connection.CreateCommand();
                checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                while (true)
                {
                    wake.WaitOne();
                    if (stopping)
                    {
                        return;
                    }

                    checkpoint.ExecuteNonQuery();
                }
            }
            catch (SqliteException e)
            {
                failure = e.Message;
            }
        }
    }
}
