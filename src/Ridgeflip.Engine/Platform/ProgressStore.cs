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
    private bool _readFailureLogged;
    private bool _disposed;

    private ProgressStore(SqliteConnection connection, string? path, int schemaVersion, string? notice)
    {
        _connection = connection;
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

    /// <summary>
    /// Opens or creates the store at <paramref name="path"/>, creating its folder if missing.
    /// A damaged file, one with a foreign <c>prefs</c> table, or one from a newer build is moved
    /// aside to <c>&lt;file&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;</c> and a fresh store is started;
    /// if no file can be written at all, the store falls back to memory. Either way
    /// <see cref="Notice"/> tells the player.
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
            // trouble): leave it alone so nothing the player saved is lost, and play without saving.
            return FallBackToMemory(fullPath, ex.Message, null);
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
                if (TryDecode(reader.GetString(0), reader, 1, out PrefEntry entry))
                {
                    entries[entry.Key] = entry;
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
        ArgumentNullException.ThrowIfNull(key);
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
            if (reader.Read() && TryDecode(key, reader, 0, out entry))
            {
                _cache[key] = entry;
                return true;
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
    /// <returns>False for a row this build cannot read (unknown kind, missing or out-of-range value).</returns>
    private static bool TryDecode(string key, SqliteDataReader reader, int first, out PrefEntry entry)
    {
        entry = default;
        if (reader.IsDBNull(first))
        {
            return false;
        }

        long kind = reader.GetInt64(first);
        int ival = first + 1, fval = first + 2, sval = first + 3;
        switch (kind)
        {
            case (long)PrefKind.Int when !reader.IsDBNull(ival):
                long value = reader.GetInt64(ival);
                if (value is < int.MinValue or > int.MaxValue)
                {
                    return false;
                }

                entry = PrefEntry.OfInt(key, (int)value);
                return true;

            case (long)PrefKind.Float when !reader.IsDBNull(ival):
                // The bits in ival are the exact value: a REAL column cannot hold NaN (the driver
                // refuses it) and reads negative zero back as zero.
                entry = PrefEntry.OfFloat(key, BitConverter.Int32BitsToSingle((int)reader.GetInt64(ival)));
                return true;

            case (long)PrefKind.Float when !reader.IsDBNull(fval):
                entry = PrefEntry.OfFloat(key, (float)reader.GetDouble(fval));
                return true;

            case (long)PrefKind.String when !reader.IsDBNull(sval):
                entry = PrefEntry.OfString(key, reader.GetString(sval));
                return true;

            default:
                return false;
        }
    }

    private void Write(PrefEntry entry)
    {
        ThrowIfDisposed();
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
