using System.Globalization;
using Microsoft.Data.Sqlite;
using IOPath = System.IO.Path;

namespace Ridgeflip.Engine.Platform;

/// <summary>The kind of value a <see cref="ProgressStore"/> key holds.</summary>
public enum PrefKind
{
    /// <summary>A 32-bit signed integer.</summary>
    Int = 0,

    /// <summary>A 32-bit float.</summary>
    Float = 1,

    /// <summary>A string.</summary>
    String = 2,
}

/// <summary>One key of a <see cref="ProgressStore"/> with its value; only the field of its
/// <see cref="Kind"/> is meaningful, the others hold 0 or the empty string.</summary>
/// <param name="Key">The key.</param>
/// <param name="Kind">Which of the value fields holds the value.</param>
/// <param name="IntValue">The value when <see cref="Kind"/> is <see cref="PrefKind.Int"/>.</param>
/// <param name="FloatValue">The value when <see cref="Kind"/> is <see cref="PrefKind.Float"/>.</param>
/// <param name="StringValue">The value when <see cref="Kind"/> is <see cref="PrefKind.String"/>.</param>
public readonly record struct PrefEntry(string Key, PrefKind Kind, int IntValue, float FloatValue, string StringValue)
{
    /// <summary>The value of the entry's kind, boxed (an <see cref="int"/>, <see cref="float"/> or <see cref="string"/>).</summary>
    public object Value => Kind switch
    {
        PrefKind.Int => IntValue,
        PrefKind.Float => FloatValue,
        _ => StringValue,
    };

    internal static PrefEntry OfInt(string key, int value) => new(key, PrefKind.Int, value, 0f, string.Empty);

    internal static PrefEntry OfFloat(string key, float value) => new(key, PrefKind.Float, 0, value, string.Empty);

    internal static PrefEntry OfString(string key, string value) => new(key, PrefKind.String, 0, 0f, value);
}

/// <summary>
/// The game's saved progress: a persistent key-value store of ints, floats and strings in a
/// SQLite file. Opening never throws for a damaged or unwritable file (the player keeps playing,
/// told through <see cref="Notice"/>), and a write that fails at run time is logged and kept in
/// memory for the rest of the run. Not thread-safe: use it from the game thread.
/// </summary>
public sealed class ProgressStore : IDisposable
{
    /// <summary>Schema steps, applied in order to bring a file up to date. Append new steps;
    /// never edit a released one, since files out there have already run it.</summary>
    private static readonly (int Version, string Sql)[] Migrations =
    [
        // IF NOT EXISTS lets a version-0 file that already holds a well-formed table through; a
        // malformed one is caught by the shape check before the step commits.
        (1, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT)"),
    ];

    /// <summary>The columns of <c>prefs</c> at <see cref="CurrentSchemaVersion"/>: name, declared type, part of the key.</summary>
    private static readonly (string Name, string Type, bool Key)[] ExpectedColumns =
    [
        ("key", "TEXT", true),
        ("kind", "INTEGER", false),
        ("ival", "INTEGER", false),
        ("fval", "REAL", false),
        ("sval", "TEXT", false),
    ];

    /// <summary>The tables a file of ours may hold; anything else means the file belongs to
    /// another program. Grow it with the migrations.</summary>
    private static readonly string[] OwnTables = ["prefs"];

    private static readonly string[] Siblings = ["-wal", "-shm", "-journal"];

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _select;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _all;
    private readonly SqliteParameter _selectKey;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertInt;
    private readonly SqliteParameter _upsertFloat;
    private readonly SqliteParameter _upsertString;
    private readonly SqliteParameter _deleteKey;

    // Values whose write failed this run; null marks a delete that failed. Reads look here first
    // so the game sees what it wrote even when the disk would not take it.
    private readonly Dictionary<string, PrefEntry?> _overlay = new(StringComparer.Ordinal);

    // Values already read or written this run (null: known to be missing). The game reads some keys
    // every physics step; the file is only this process's, so the copy cannot go stale.
    private readonly Dictionary<string, PrefEntry?> _cache = new(StringComparer.Ordinal);
    // Keys whose stored row could not be read, each warned about once.
    private readonly HashSet<string> _damagedLogged = new(StringComparer.Ordinal);
    private readonly bool _readOnly;
    private bool _readFailureLogged;
    private bool _badKeyLogged;
    private bool _disposed;

    private ProgressStore(SqliteConnection connection, string? path, int schemaVersion, string? notice, bool readOnly = false)
    {
        _connection = connection;
        _readOnly = readOnly;
        Path = path;
        SchemaVersion = schemaVersion;
        Notice = notice;

        _select = CreateKeyed("SELECT kind, ival, fval, sval FROM prefs WHERE key = $key", out _selectKey);
        _delete = CreateKeyed("DELETE FROM prefs WHERE key = $key", out _deleteKey);
        _upsert = CreateKeyed(
            "INSERT INTO prefs(key, kind, ival, fval, sval) VALUES($key, $kind, $ival, $fval, $sval) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ival = excluded.ival, fval = excluded.fval, sval = excluded.sval",
            out _upsertKey);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsertInt = _upsert.Parameters.Add("$ival", SqliteType.Integer);
        _upsertFloat = _upsert.Parameters.Add("$fval", SqliteType.Real);
        _upsertString = _upsert.Parameters.Add("$sval", SqliteType.Text);
        _all = _connection.CreateCommand();
        _all.CommandText = "SELECT key, kind, ival, fval, sval FROM prefs";

        // Compile once now; Microsoft.Data.Sqlite then reuses the statements for every call.
        _select.Prepare();
        _delete.Prepare();
        _upsert.Prepare();
        _all.Prepare();
    }

    /// <summary>The schema version this build writes; files newer than this are not trusted.</summary>
    public static int CurrentSchemaVersion => Migrations[^1].Version;

    /// <summary>A sentence for the player when opening did not go as planned (progress moved aside,
    /// or not being saved); null when all is well.</summary>
    public string? Notice { get; }

    /// <summary>The full path of the database file, or null when the store lives only in memory.</summary>
    public string? Path { get; }

    /// <summary>The schema version stored in the database (<c>PRAGMA user_version</c>).</summary>
    public int SchemaVersion { get; }

    /// <summary>True when the saved progress was loaded from a file that cannot be written: reads
    /// see it, and writes are kept in memory for this run only.</summary>
    public bool IsReadOnly => _readOnly;

    /// <summary>
    /// Opens or creates the store at <paramref name="path"/>, creating its folder if missing.
    /// A damaged file, another program's database (other tables, or a foreign <c>prefs</c> table),
    /// or one from a newer build is moved aside, unmodified, to
    /// <c>&lt;file&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;</c> and a fresh store is started. A healthy
    /// file that cannot be written (a read-only folder or file) is loaded read-only
    /// (<see cref="IsReadOnly"/>); if it cannot even be read, the store falls back to memory.
    /// Either way <see cref="Notice"/> tells the player.
    /// </summary>
    /// <param name="path">The database file.</param>
    /// <returns>A working store; never null.</returns>
    public static ProgressStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);

        string fullPath;
        try
        {
            fullPath = IOPath.GetFullPath(path);
            string? folder = IOPath.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            return FallBackToMemory(path, ex.Message, null);
        }

        try
        {
            return OpenFile(fullPath, null);
        }
        catch (DamagedStoreException damage)
        {
            string? movedTo = MoveAside(fullPath);
            string movedNotice;
            if (movedTo is not null)
            {
                Log.Warning($"Saved progress '{fullPath}' is unreadable ({damage.Message}); moved it to '{movedTo}' and started fresh.");
                movedNotice = $"Your saved progress could not be read and was moved aside to {IOPath.GetFileName(movedTo)}. The game starts fresh.";
            }
            else
            {
                Log.Warning($"Saved progress '{fullPath}' is unreadable ({damage.Message}) and could not be moved aside; deleted it and started fresh.");
                movedNotice = "Your saved progress could not be read and had to be removed. The game starts fresh.";
            }

            try
            {
                return OpenFile(fullPath, movedNotice);
            }
            catch (Exception ex) when (ex is DamagedStoreException or SqliteException || IsFileSystemFailure(ex))
            {
                return FallBackToMemory(fullPath, ex.Message, movedNotice);
            }
        }
        catch (Exception ex) when (ex is SqliteException || IsFileSystemFailure(ex))
        {
            // Not the file's fault (no permission, locked by another copy of the game, disk
            // trouble): leave it alone so nothing the player saved is lost. If it can still be
            // read, the player keeps their progress for this run; otherwise play without it.
            return (File.Exists(fullPath) ? TryOpenReadOnly(fullPath, ex.Message) : null)
                ?? FallBackToMemory(fullPath, ex.Message, null);
        }
    }

    /// <summary>Creates a store that lives only in memory, for tests and headless runs.</summary>
    /// <returns>An empty store with no <see cref="Path"/> and no <see cref="Notice"/>.</returns>
    public static ProgressStore InMemory() => CreateInMemory(null);

    /// <summary>Reads an int.</summary>
    /// <param name="key">The key, case-sensitive.</param>
    /// <param name="defaultValue">Returned when the key is missing or holds another kind.</param>
    /// <returns>The stored int or <paramref name="defaultValue"/>.</returns>
    public int GetInt(string key, int defaultValue = 0) =>
        TryRead(key, out PrefEntry entry) && entry.Kind == PrefKind.Int ? entry.IntValue : defaultValue;

    /// <summary>Reads a float.</summary>
    /// <param name="key">The key, case-sensitive.</param>
    /// <param name="defaultValue">Returned when the key is missing or holds another kind.</param>
    /// <returns>The stored float, bit for bit, or <paramref name="defaultValue"/>.</returns>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryRead(key, out PrefEntry entry) && entry.Kind == PrefKind.Float ? entry.FloatValue : defaultValue;

    /// <summary>Reads a string.</summary>
    /// <param name="key">The key, case-sensitive.</param>
    /// <param name="defaultValue">Returned when the key is missing or holds another kind.</param>
    /// <returns>The stored string or <paramref name="defaultValue"/>.</returns>
    public string GetString(string key, string defaultValue = "") =>
        TryRead(key, out PrefEntry entry) && entry.Kind == PrefKind.String ? entry.StringValue : defaultValue;

    /// <summary>Stores an int, replacing the key's value and kind; durable when this returns.</summary>
    /// <param name="key">The key, case-sensitive.</param>
    /// <param name="value">The value.</param>
    public void SetInt(string key, int value) => Write(PrefEntry.OfInt(CheckKey(key), value));

    /// <summary>Stores a float, replacing the key's value and kind; durable when this returns.</summary>
    /// <param name="key">The key, case-sensitive.</param>
    /// <param name="value">The value; read back bit for bit, NaN and negative zero included.</param>
    public void SetFloat(string key, float value) => Write(PrefEntry.OfFloat(CheckKey(key), value));

    /// <summary>Stores a string, replacing the key's value and kind; durable when this returns.</summary>
    /// <param name="key">The key, case-sensitive.</param>
    /// <param name="value">The value.</param>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(PrefEntry.OfString(CheckKey(key), value));
    }

    /// <summary>Tells whether the key holds a value of any kind.</summary>
    /// <param name="key">The key, case-sensitive.</param>
    /// <returns>True when the key exists.</returns>
    public bool HasKey(string key) => TryRead(key, out _);

    /// <summary>Removes the key; removing a missing key does nothing.</summary>
    /// <param name="key">The key, case-sensitive.</param>
    public void DeleteKey(string key)
    {
        CheckKey(key);
        ThrowIfDisposed();
        if (_readOnly)
        {
            _overlay[key] = null;
            return;
        }

        try
        {
            _deleteKey.Value = key;
            _delete.ExecuteNonQuery();
            _overlay.Remove(key);
            _cache[key] = null;
        }
        catch (SqliteException ex)
        {
            if (!_overlay.ContainsKey(key))
            {
                Log.Error($"Could not delete saved value '{key}': {ex.Message}");
            }

            _overlay[key] = null;
        }
    }

    /// <summary>All keys with their values, ordered by key (ordinal), for reports.</summary>
    /// <returns>A copy; later writes do not change it.</returns>
    public IReadOnlyList<PrefEntry> Snapshot()
    {
        ThrowIfDisposed();
        var entries = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
        try
        {
            using SqliteDataReader reader = _all.ExecuteReader();
            while (reader.Read())
            {
                // Only another tool could have written a key that is not text or is empty (a
                // TEXT PRIMARY KEY column still takes NULL); no read can ask for it, so skip it.
                if (reader.IsDBNull(0) || reader.GetFieldType(0) != typeof(string) || reader.GetString(0).Length == 0)
                {
                    if (!_badKeyLogged)
                    {
                        _badKeyLogged = true;
                        Log.Warning($"Saved progress{(Path is null ? string.Empty : $" in '{Path}'")} has a row with a missing or empty key; it was skipped.");
                    }

                    continue;
                }

                string key = reader.GetString(0);
                if (TryDecode(key, reader, 1, out PrefEntry entry))
                {
                    entries[entry.Key] = entry;
                }
                else
                {
                    LogDamaged(key);
                }
            }
        }
        catch (SqliteException ex)
        {
            LogReadFailure(ex);
        }

        foreach ((string key, PrefEntry? entry) in _overlay)
        {
            if (entry is { } kept)
            {
                entries[key] = kept;
            }
            else
            {
                entries.Remove(key);
            }
        }

        // Sorted here rather than in SQL: SQLite orders by UTF-8 bytes, and the overlay has to
        // merge in under the same order.
        var list = entries.Values.ToList();
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>Closes the database. Further calls throw <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _select.Dispose();
        _upsert.Dispose();
        _delete.Dispose();
        _all.Dispose();
        _connection.Dispose();
    }

    private static ProgressStore OpenFile(string fullPath, string? notice)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,

            // A pooled connection would keep the file open after Dispose, so a damaged file could
            // not be moved aside cleanly and a reopen could land on the old one.
            Pooling = false,

            // Seconds to wait on a lock held by another copy of the game before giving up; the
            // default of 30 would freeze a frame for half a minute.
            DefaultTimeout = 1,
        };

        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();

            // SQLite quietly opens a write-protected file read-only; every save would then fail
            // one by one, so it goes down the read-only path at once instead.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                throw new IOException("the file is write-protected");
            }

            // Closing the last connection normally checkpoints the -wal into the file and deletes
            // it and the -shm. For a file that is about to be moved aside that would write into it
            // and lose its log, so this stays off until the file has passed its checks.
            SetCheckpointOnClose(connection, false);
            int version = CheckAndMigrate(connection);
            SetCheckpointOnClose(connection, true);
            var store = new ProgressStore(connection, fullPath, version, notice);
            if (notice is null)
            {
                Log.Info($"Progress store opened at '{fullPath}' (schema {version}).");
            }

            return store;
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            connection.Dispose();
            throw new DamagedStoreException(ex.Message);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Checks an opened file, migrates it and switches it to its journal mode.</summary>
    /// <returns>The schema version now stored in the file.</returns>
    private static int CheckAndMigrate(SqliteConnection connection)
    {
        // The checks come before anything that writes, so a file from a newer build, or one that
        // fails them, is moved aside exactly as it was found.
        string check = QuickCheck(connection);
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
        {
            throw new DamagedStoreException($"integrity check failed: {check}");
        }

        int version = ReadVersion(connection);
        if (version > CurrentSchemaVersion)
        {
            throw new DamagedStoreException($"schema version {version} is newer than this build's {CurrentSchemaVersion}");
        }

        CheckOwnership(connection);

        // synchronous=FULL is per connection; it makes every commit reach the disk before the call returns.
        Execute(connection, null, "PRAGMA synchronous=FULL");

        if (version < CurrentSchemaVersion)
        {
            using SqliteTransaction transaction = connection.BeginTransaction();
            foreach ((int stepVersion, string sql) in Migrations)
            {
                if (stepVersion > version)
                {
                    Execute(connection, transaction, sql);

                    // PRAGMA takes no parameters; the number comes from the table above, never from input.
                    Execute(connection, transaction, $"PRAGMA user_version = {stepVersion.ToString(CultureInfo.InvariantCulture)}");
                }
            }

            // Checked inside the transaction so a bad shape rolls the migration back, leaving the
            // file untouched for whoever looks at the moved-aside copy.
            CheckShape(connection, transaction);
            transaction.Commit();
        }
        else
        {
            CheckShape(connection, null);
        }

        // WAL over the rollback journal: with synchronous=FULL a commit is one append and one
        // fsync of the log, where the rollback journal needs a journal write, two fsyncs and a
        // delete. Saves can come every few frames, so the cheaper durable commit wins; the
        // -wal/-shm siblings it adds are why moving a damaged file aside takes them along.
        // Switched only after the file passed every check, as it rewrites the header.
        Execute(connection, null, "PRAGMA journal_mode=WAL");
        return ReadVersion(connection);
    }

    /// <summary>Refuses a file holding tables this build never made: it is another program's
    /// database, and adding ours to it (or switching its journal) would change what is not ours.</summary>
    private static void CheckOwnership(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();

        // sqlite_* objects are SQLite's own bookkeeping (key indexes, sequences, statistics).
        command.CommandText = "SELECT name FROM sqlite_schema WHERE type IN ('table', 'view') AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\' ORDER BY name";
        var foreign = new List<string>();
        using (SqliteDataReader reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                string name = reader.IsDBNull(0) ? "(null)" : reader.GetString(0);
                if (!OwnTables.Contains(name, StringComparer.OrdinalIgnoreCase))
                {
                    foreign.Add(name);
                }
            }
        }

        if (foreign.Count > 0)
        {
            throw new DamagedStoreException($"it is another program's database (tables {string.Join(", ", foreign.Take(5))})");
        }
    }

    private static string QuickCheck(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using SqliteDataReader reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read() && lines.Count < 5)
        {
            lines.Add(reader.IsDBNull(0) ? "(null)" : reader.GetString(0));
        }

        return lines.Count == 0 ? "no result" : string.Join("; ", lines);
    }

    private static int ReadVersion(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void CheckShape(SqliteConnection connection, SqliteTransaction? transaction)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT name, type, pk FROM pragma_table_info('prefs') ORDER BY cid";
        var found = new List<(string Name, string Type, bool Key)>();
        using (SqliteDataReader reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                found.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0));
            }
        }

        bool matches = found.Count == ExpectedColumns.Length && found.Zip(ExpectedColumns).All(pair =>
            string.Equals(pair.First.Name, pair.Second.Name, StringComparison.OrdinalIgnoreCase) &&
            string.Equals(pair.First.Type, pair.Second.Type, StringComparison.OrdinalIgnoreCase) &&
            pair.First.Key == pair.Second.Key);
        if (!matches)
        {
            string columns = found.Count == 0 ? "missing" : string.Join(", ", found.Select(c => $"{c.Name} {c.Type}"));
            throw new DamagedStoreException($"table prefs has the wrong shape ({columns})");
        }
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Moves a damaged file and its journal siblings out of the way.</summary>
    /// <returns>Where the file went, or null when it could only be deleted.</returns>
    private static string? MoveAside(string fullPath)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{fullPath}.corrupt-{stamp}";
        for (int n = 2; Siblings.Prepend(string.Empty).Any(s => File.Exists(target + s)); n++)
        {
            target = $"{fullPath}.corrupt-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        }

        try
        {
            File.Move(fullPath, target);
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            Log.Warning($"Could not move '{fullPath}' aside: {ex.Message}");
            TryDelete(fullPath);
            foreach (string sibling in Siblings)
            {
                TryDelete(fullPath + sibling);
            }

            return null;
        }

        // The siblings follow under the new name, so the moved copy opens with its pending log.
        foreach (string sibling in Siblings)
        {
            if (!File.Exists(fullPath + sibling))
            {
                continue;
            }

            try
            {
                File.Move(fullPath + sibling, target + sibling);
            }
            catch (Exception ex) when (IsFileSystemFailure(ex))
            {
                // Left in place, a stale log would be replayed into the fresh file.
                TryDelete(fullPath + sibling);
            }
        }

        return target;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            Log.Warning($"Could not delete '{path}': {ex.Message}");
        }
    }

    /// <summary>Loads a healthy file that cannot be written, without writing anything to it.</summary>
    /// <returns>A read-only store, or null when the file cannot be read or is not a usable save.</returns>
    private static ProgressStore? TryOpenReadOnly(string fullPath, string writeFailure)
    {
        // A file in WAL mode needs its -shm index, which a read-only folder may not let SQLite
        // create; immutable reads the main file alone, so it is the second try, not the first
        // (it would miss anything still in a -wal that is there).
        string[] sources = [fullPath, new UriBuilder { Scheme = Uri.UriSchemeFile, Host = string.Empty, Path = fullPath }.Uri.AbsoluteUri + "?immutable=1"];
        for (int attempt = 0; attempt < sources.Length; attempt++)
        {
            string source = sources[attempt];
            var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = source,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = 1,
            }.ToString());
            try
            {
                connection.Open();
                if (!string.Equals(QuickCheck(connection), "ok", StringComparison.Ordinal))
                {
                    connection.Dispose();
                    return null;
                }

                int version = ReadVersion(connection);
                if (version > CurrentSchemaVersion)
                {
                    connection.Dispose();
                    return null;
                }

                CheckOwnership(connection);
                CheckShape(connection, null);
                Log.Warning($"Saved progress '{fullPath}' cannot be written ({writeFailure}); loaded it read-only, and changes are kept in memory for this run only.");
                const string ReadOnlyNotice = "Your saved progress was loaded, but it cannot be saved on this computer right now, so what you win from now on will be lost when you quit.";
                return new ProgressStore(connection, fullPath, version, ReadOnlyNotice, readOnly: true);
            }
            catch (Exception ex) when (ex is SqliteException or DamagedStoreException || IsFileSystemFailure(ex))
            {
                connection.Dispose();
                Log.Info($"Reading '{fullPath}' read-only failed: {ex.Message}");

                // Immutable skips locking, so it is only for a file nobody can be writing: one
                // whose -shm could not be made, never one another copy of the game holds.
                const int CantOpen = 14;
                if (ex is not SqliteException { SqliteErrorCode: CantOpen })
                {
                    return null;
                }
            }
        }

        return null;
    }

    private static ProgressStore FallBackToMemory(string path, string reason, string? earlierNotice)
    {
        Log.Error($"Cannot save progress to '{path}' ({reason}); keeping progress in memory for this run only.");
        const string NotSaved = "Your progress cannot be saved on this computer right now, so it will be lost when you quit.";
        return CreateInMemory(earlierNotice is null ? NotSaved : $"{earlierNotice} {NotSaved}");
    }

    private static ProgressStore CreateInMemory(string? notice)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = ":memory:",
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            int version = CheckAndMigrate(connection);
            return new ProgressStore(connection, null, version, notice);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool enabled)
    {
        int rc = SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
        if (rc != SQLitePCL.raw.SQLITE_OK)
        {
            Log.Warning($"SQLite would not change checkpoint-on-close (code {rc}); a damaged save may lose its -wal when moved aside.");
        }
    }

    private static bool IsDamage(SqliteException ex)
    {
        // Anything that says "the machine would not let us" is not the file's fault and must not
        // get it moved aside; everything else (not a database, corrupt, a migration that does not
        // fit the contents) means this build cannot use the file.
        const int Perm = 3, Busy = 5, Locked = 6, NoMem = 7, ReadOnly = 8, Interrupt = 9, IoErr = 10,
            Full = 13, CantOpen = 14, NoLfs = 22, Auth = 23;
        return ex.SqliteErrorCode switch
        {
            Perm or Busy or Locked or NoMem or ReadOnly or Interrupt or IoErr or Full or CantOpen or NoLfs or Auth => false,
            _ => true,
        };
    }

    private static bool IsFileSystemFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    private static string CheckKey(string key)
    {
        // The empty key is refused like null: a row under it reads back as damaged.
        ArgumentException.ThrowIfNullOrEmpty(key);
        return key;
    }

    private SqliteCommand CreateKeyed(string sql, out SqliteParameter key)
    {
        SqliteCommand command = _connection.CreateCommand();
        command.CommandText = sql;
        key = command.Parameters.Add("$key", SqliteType.Text);
        return command;
    }

    private bool TryRead(string key, out PrefEntry entry)
    {
        CheckKey(key);
        ThrowIfDisposed();
        if (_overlay.TryGetValue(key, out PrefEntry? kept) || _cache.TryGetValue(key, out kept))
        {
            entry = kept.GetValueOrDefault();
            return kept.HasValue;
        }

        try
        {
            _selectKey.Value = key;
            using SqliteDataReader reader = _select.ExecuteReader();
            if (reader.Read())
            {
                if (TryDecode(key, reader, 0, out entry))
                {
                    _cache[key] = entry;
                    return true;
                }

                LogDamaged(key);
            }

            _cache[key] = null;
        }
        catch (SqliteException ex)
        {
            LogReadFailure(ex);
        }

        entry = default;
        return false;
    }

    /// <summary>Turns a row's kind and value columns, starting at <paramref name="first"/>, into an entry.</summary>
    /// <returns>False for a row this build cannot have written (unknown kind, a value missing,
    /// of the wrong storage class or out of range); the caller takes it as missing.</returns>
    private static bool TryDecode(string key, SqliteDataReader reader, int first, out PrefEntry entry)
    {
        entry = default;
        int ival = first + 1, fval = first + 2, sval = first + 3;

        // Storage classes are checked before reading: the driver would turn the text "abc" or a
        // blob into 0 without complaint, and a damaged row would read as a real value.
        bool IsA(int column, Type type) => reader.GetFieldType(column) == type && !reader.IsDBNull(column);
        if (!IsA(first, typeof(long)))
        {
            return false;
        }

        switch (reader.GetInt64(first))
        {
            case (long)PrefKind.Int when IsA(ival, typeof(long)):
                long value = reader.GetInt64(ival);
                if (value is < int.MinValue or > int.MaxValue)
                {
                    return false;
                }

                entry = PrefEntry.OfInt(key, (int)value);
                return true;

            case (long)PrefKind.Float when IsA(ival, typeof(long)):
                // The bits in ival are the exact value: a REAL column cannot hold NaN (the driver
                // refuses it) and reads negative zero back as zero.
                long bits = reader.GetInt64(ival);
                if (bits is < int.MinValue or > int.MaxValue)
                {
                    return false;
                }

                entry = PrefEntry.OfFloat(key, BitConverter.Int32BitsToSingle((int)bits));
                return true;

            case (long)PrefKind.Float when reader.IsDBNull(ival) && (IsA(fval, typeof(double)) || IsA(fval, typeof(long))):
                double real = reader.GetDouble(fval);
                if (Math.Abs(real) > float.MaxValue && !double.IsInfinity(real))
                {
                    return false;
                }

                entry = PrefEntry.OfFloat(key, (float)real);
                return true;

            case (long)PrefKind.String when IsA(sval, typeof(string)):
                entry = PrefEntry.OfString(key, reader.GetString(sval));
                return true;

            default:
                return false;
        }
    }

    private void LogDamaged(string key)
    {
        if (_damagedLogged.Add(key))
        {
            Log.Warning($"Saved value '{key}' is damaged (unknown kind or a missing or unreadable value); it reads as missing.");
        }
    }

    private void Write(PrefEntry entry)
    {
        ThrowIfDisposed();
        if (_readOnly)
        {
            // The notice already told the player; a failed write logged per key would say it again.
            _overlay[entry.Key] = entry;
            return;
        }

        _upsertKey.Value = entry.Key;
        _upsertKind.Value = (long)entry.Kind;
        switch (entry.Kind)
        {
            case PrefKind.Int:
                _upsertInt.Value = (long)entry.IntValue;
                _upsertFloat.Value = DBNull.Value;
                _upsertString.Value = DBNull.Value;
                break;
            case PrefKind.Float:
                // fval keeps the value readable by any SQLite tool; ival keeps it exact. NaN, which
                // a REAL column cannot hold, lives in ival alone.
                _upsertInt.Value = (long)BitConverter.SingleToInt32Bits(entry.FloatValue);
                _upsertFloat.Value = float.IsNaN(entry.FloatValue) ? DBNull.Value : (double)entry.FloatValue;
                _upsertString.Value = DBNull.Value;
                break;
            default:
                _upsertInt.Value = DBNull.Value;
                _upsertFloat.Value = DBNull.Value;
                _upsertString.Value = entry.StringValue;
                break;
        }

        try
        {
            // One autocommitted statement: with synchronous=FULL it is on disk when this returns.
            _upsert.ExecuteNonQuery();
            _overlay.Remove(entry.Key);
            _cache[entry.Key] = entry;
        }
        catch (SqliteException ex)
        {
            // Logged once per key until a write of it succeeds again, so a value saved every
            // frame on a full disk does not flood the log.
            if (!_overlay.ContainsKey(entry.Key))
            {
                Log.Error($"Could not save '{entry.Key}': {ex.Message}");
            }

            _overlay[entry.Key] = entry;
        }
    }

    private void LogReadFailure(SqliteException ex)
    {
        if (_readFailureLogged)
        {
            return;
        }

        _readFailureLogged = true;
        Log.Error($"Could not read saved progress{(Path is null ? string.Empty : $" from '{Path}'")}: {ex.Message}");
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>The file is there but this build cannot use it; it gets moved aside.</summary>
    private sealed class DamagedStoreException(string message) : Exception(message);
}
