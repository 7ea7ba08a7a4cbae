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
/// The causes of a file that cannot be used are told apart, and only a file SQLite finds corrupt or
/// not a database of ours is renamed aside (the store then starts empty). A file another running copy
/// holds (an exclusive lock beside it) is left alone; a read-only file or folder is read and nothing
/// is written; on a full disk the changes wait in memory and are written once there is room. Nothing
/// here throws to the game; <see cref="Condition"/> says which case holds.
/// </remarks>
public sealed class SqliteStore : MemoryStore, IStoreHealth, IDisposable
{
    /// <summary>Commits between two tries to write after a write failed (about 2 s at 60 frames per second).</summary>
    public const int RetryEveryCommits = 120;

    // SQLite's primary result codes that decide what a failure means.
    private const int SqliteError = 1;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteIoError = 10;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;
    private const int SqliteNotADatabase = 26;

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
    private bool writesBlocked;
    private int commitsUntilRetry;
    private bool reconnect;
    private FileStream? lockFile;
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

    /// <summary><see cref="Detail"/> of <see cref="StoreCondition.InUse"/>: who holds the file.</summary>
    public const string HeldByCopy = "another running copy of the game";

    public const string HeldByProgram = "another program";

    /// <summary>The file's lock, held while this store is open, beside the file.</summary>
    public string LockPath => Path + ".lock";

    public StoreCondition Condition { get; private set; } = StoreCondition.Healthy;

    public string? Detail { get; private set; }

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
        if (!HasPendingWrites || !Reachable())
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
                WriteFailed(e);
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
        if (writesBlocked)
        {
            Log.Info("Store: writing " + Path + " again; nothing was lost");
            writesBlocked = false;
            failureLogged = false;
            Condition = StoreCondition.Healthy;
            Detail = null;
        }
    }

    /// <summary>Commits what is queued and closes the file.</summary>
    public void Dispose()
    {
        commitsUntilRetry = 0;
        Commit();
        if (HasPendingWrites && writesBlocked)
        {
            Log.Error("Store: the last changes could not be written to " + Path + " before quitting");
        }

        CloseConnection();
        lockFile?.Dispose();
        lockFile = null;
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
        if (!TakeLock())
        {
            return;
        }

        if (!CanWriteHere())
        {
            ReadWithoutWriting(StoreCondition.ReadOnly, "read-only");
            return;
        }

        try
        {
            OpenConnection(load: true);
            return;
        }
        catch (Exception e) when (e is SqliteException or NotOurStoreException)
        {
            CloseConnection();
            var code = e is SqliteException sqlite ? sqlite.SqliteErrorCode & 0xff : SqliteCorrupt;
            switch (code)
            {
                case SqliteCorrupt or SqliteNotADatabase or SqliteError:
                    Log.Error("Store: " + Path + " is damaged or not a store: " + e.Message);
                    break;
                case SqliteBusy or SqliteLocked:
                    Log.Error("Store: " + Path + " is in use by another program: " + e.Message);
                    Condition = StoreCondition.InUse;
                    Detail = HeldByProgram;
                    return;
                case SqliteReadOnly or SqliteCantOpen:
                    Log.Error("Store: cannot write " + Path + ": " + e.Message);
                    ReadWithoutWriting(StoreCondition.ReadOnly, "read-only");
                    return;
                default:
                    // A full disk shows as an I/O error here (the journal's index cannot grow).
                    Log.Error("Store: cannot open " + Path + " for writing: " + e.Message);
                    ReadWithoutWriting(DiskLooksFull() ? StoreCondition.DiskFull : StoreCondition.MemoryOnly, e.Message);
                    reconnect = true;
                    writesBlocked = true;
                    return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            Log.Error("Store: cannot open " + Path + ": " + e.Message);
            Condition = StoreCondition.MemoryOnly;
            Detail = e.Message;
            Log.Error("Store: keeping values in memory only this run");
            return;
        }

        if (!MoveAside())
        {
            Condition = StoreCondition.MemoryOnly;
            Detail = "the damaged save file could not be moved aside";
            Log.Error("Store: keeping values in memory only this run");
            return;
        }

        Condition = StoreCondition.Reset;
        Detail = MovedAsidePath is { } aside ? System.IO.Path.GetFileName(aside) : null;
        try
        {
            OpenConnection(load: true);
        }
        catch (Exception e) when (e is SqliteException or NotOurStoreException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            Condition = StoreCondition.MemoryOnly;
            Detail = e.Message;
            Log.Error("Store: cannot create " + Path + ": " + e.Message + "; keeping values in memory only this run");
        }
    }

    /// <summary>
    /// Holds an exclusive lock on a file beside the store for as long as the store is open, so a second
    /// running copy of the game on the same data folder is refused. False when another process holds it.
    /// </summary>
    private bool TakeLock()
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The open that follows says what is wrong with the folder.
        }

        foreach (var (mode, access) in new[] { (FileMode.OpenOrCreate, FileAccess.ReadWrite), (FileMode.Open, FileAccess.Read) })
        {
            try
            {
                lockFile = new FileStream(LockPath, mode, access, FileShare.None);
                return true;
            }
            catch (IOException e) when (e.HResult is EWouldBlockLinux or EWouldBlockMac or SharingViolation)
            {
                Log.Error("Store: " + Path + " is in use by another running copy of the game");
                Condition = StoreCondition.InUse;
                Detail = HeldByCopy;
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only folder cannot hold a new lock file; try an existing one read-only, then go on without.
            }
        }

        return true;
    }

    // A lock held elsewhere: .NET gives flock's errno (EWOULDBLOCK) on Unix, a sharing violation on Windows.
    private const int EWouldBlockLinux = 11;
    private const int EWouldBlockMac = 35;
    private const int SharingViolation = unchecked((int)0x80070020);

    /// <summary>False when the file, or the folder for a new file, cannot be written.</summary>
    private bool CanWriteHere()
    {
        try
        {
            if (File.Exists(Path))
            {
                using (new FileStream(Path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite))
                {
                }
            }

            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
            if (!Directory.Exists(folder))
            {
                return true;
            }

            // The journal files are created beside the store; a file that cannot be made there means no writing.
            var probe = System.IO.Path.Combine(folder, ".store-probe-" + Environment.ProcessId);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException e)
        {
            return !e.Message.Contains("Read-only", StringComparison.OrdinalIgnoreCase) && !DiskLooksFull();
        }
    }

    /// <summary>
    /// Reads the progress without writing anything beside the file: from a copy (journal included) in the
    /// temporary folder. The store then keeps changes in memory.
    /// </summary>
    private void ReadWithoutWriting(StoreCondition condition, string detail)
    {
        Condition = condition;
        Detail = detail;
        if (!File.Exists(Path))
        {
            Log.Warning("Store: " + Path + " cannot be created; progress is kept in memory this run");
            return;
        }

        DirectoryInfo? copyFolder = null;
        try
        {
            copyFolder = Directory.CreateTempSubdirectory("nightreel-store-");
            var copy = System.IO.Path.Combine(copyFolder.FullName, "store.db");
            File.Copy(Path, copy);
            if (File.Exists(Path + "-wal"))
            {
                File.Copy(Path + "-wal", copy + "-wal");
            }

            var builder = new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
            using var reader = new SqliteConnection(builder.ToString());
            reader.Open();
            connection = reader;
            try
            {
                QuickCheck();
                ReadAll((key, value) => Load(key, value));
            }
            finally
            {
                connection = null;
            }

            Log.Warning("Store: read " + Values.Count + " values from " + Path + "; changes are kept in memory until they can be written");
        }
        catch (Exception e) when (e is SqliteException or NotOurStoreException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Store: cannot read " + Path + " without writing: " + e.Message);
            Condition = StoreCondition.MemoryOnly;
            Detail = e.Message;
        }
        finally
        {
            try
            {
                copyFolder?.Delete(true);
            }
            catch (IOException)
            {
            }
        }
    }

    private bool DiskLooksFull()
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
            return new DriveInfo(folder).AvailableFreeSpace < 1024 * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>True when a commit may write now: connected, or (after a failed open) connected again on this try.</summary>
    private bool Reachable()
    {
        if (connection != null)
        {
            if (commitsUntilRetry > 0)
            {
                commitsUntilRetry--;
                return false;
            }

            return true;
        }

        if (!reconnect || commitsUntilRetry-- > 0)
        {
            return false;
        }

        commitsUntilRetry = RetryEveryCommits;
        try
        {
            // The values in memory are the truth now; the file only tells what needs writing.
            OpenConnection(load: false);
            reconnect = false;
            commitsUntilRetry = 0;
            Log.Info("Store: " + Path + " can be written again");
            return true;
        }
        catch (Exception e) when (e is SqliteException or NotOurStoreException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            return false;
        }
    }

    /// <summary>A failed commit: the changes stay queued, the player is told once, and the write is tried again later.</summary>
    private void WriteFailed(Exception e)
    {
        commitsUntilRetry = RetryEveryCommits;
        writesBlocked = true;
        var code = e is SqliteException sqlite ? sqlite.SqliteErrorCode & 0xff : 0;
        Condition = code == SqliteFull || DiskLooksFull() ? StoreCondition.DiskFull
            : code == SqliteReadOnly ? StoreCondition.ReadOnly
            : StoreCondition.MemoryOnly;
        Detail = e.Message;
        if (!failureLogged)
        {
            // Logged once, so a full disk does not flood the log.
            Log.Error("Store: could not write " + Path + ": " + e.Message + "; kept in memory, trying again");
            failureLogged = true;
        }
    }

    private void OpenConnection(bool load)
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
            // Another program holding the file is reported, not waited for half a minute.
            DefaultTimeout = 2,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();

        Execute("PRAGMA journal_mode = WAL");
        Execute("PRAGMA synchronous = NORMAL");
        // Copying the journal into the file syncs the disk (~10 ms here), too long for a frame:
        // a background connection does it instead.
        Execute("PRAGMA wal_autocheckpoint = 0");
        QuickCheck();

        Execute("CREATE TABLE IF NOT EXISTS store (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID");

        var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            ReadAll((key, value) => loaded[key] = value);
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xff) == SqliteError)
        {
            throw new NotOurStoreException("not a store of this game: " + e.Message);
        }

        onDisk.Clear();
        foreach (var (key, value) in loaded)
        {
            if (load)
            {
                Load(key, value);
            }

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

    private void QuickCheck()
    {
        using var check = connection!.CreateCommand();
        check.CommandText = "PRAGMA quick_check";
        var result = check.ExecuteScalar() as string;
        if (result != "ok")
        {
            throw new NotOurStoreException("integrity check failed: " + result);
        }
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

    /// <summary>The file is a database, but a damaged one or not this game's store.</summary>
    private sealed class NotOurStoreException(string message) : Exception(message);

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
