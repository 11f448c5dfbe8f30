/*
 * Tests ProgressStore, a key-value store kept in a SQLite file or in memory, through its public
 * calls and through raw SQL on the same file. The usual path is to prepare a file with the store
 * or with Sql, open it with ProgressStore.Open, then check values, Notice, Path and the log.
 * Unusable files must be moved aside, files that cannot be opened must fall back to memory, and
 * unwritable ones must load read-only. Many tests close and reopen the store, which shows what
 * reached the file. The constructor routes log lines into _logged, since Log.Errors holds no
 * warnings.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.Tests.Platform;

[Collection(GlobalLogCollection.Name)]
public sealed class ProgressStoreTests : IDisposable
{
    /// <summary>
    /// The three defaults differ from the values the Writes rows store, so a getter that fell back
    /// to its default cannot be mistaken for one that found the key.
    /// </summary>
    private const int IntDefault = 777;
    private const float FloatDefault = 7.5f;
    private const string StringDefault = "fallback";

    private readonly TempFolder _temp = new();
    private readonly List<(string Level, string Text)> _logged = [];

    public ProgressStoreTests()
    {
        Log.Reset();
        Log.Quiet = true;
        // Subscribed after Reset, which drops handlers; the other order would leave _logged empty.
        Log.Logged += (level, text) => _logged.Add((level, text));
    }

    // A folder that does not exist yet, so every test also checks that Open creates it.
    private string DbPath => _temp.File("saves", "progress.db");

    public void Dispose()
    {
        Log.Reset();
        _temp.Dispose();
    }

    /// <summary>
    /// Each row gives a name, the write to run, and the kind and value that key 'k' must then have;
    /// a null kind means 'k' must be missing. The last row writes 'K', so 'k' stays missing.
    /// </summary>
    public static TheoryData<string, Action<ProgressStore>, PrefKind?, object?> Writes => new()
    {
        { "int", s => s.SetInt("k", -42), PrefKind.Int, -42 },
        { "float", s => s.SetFloat("k", 2.5f), PrefKind.Float, 2.5f },
        { "string", s => s.SetString("k", "ride"), PrefKind.String, "ride" },
        { "empty string is a value, not a missing key", s => s.SetString("k", ""), PrefKind.String, "" },
        { "int overwritten", s => { s.SetInt("k", 1); s.SetInt("k", 2); }, PrefKind.Int, 2 },
        { "int replaced by string", s => { s.SetInt("k", 1); s.SetString("k", "x"); }, PrefKind.String, "x" },
        { "string replaced by float", s => { s.SetString("k", "x"); s.SetFloat("k", -1.25f); }, PrefKind.Float, -1.25f },
        { "float replaced by int", s => { s.SetFloat("k", 3f); s.SetInt("k", 3); }, PrefKind.Int, 3 },
        { "deleted", s => { s.SetInt("k", 1); s.DeleteKey("k"); }, null, null },
        { "deleting a missing key", s => s.DeleteKey("k"), null, null },
        { "keys are case-sensitive", s => s.SetInt("K", 1), null, null },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Reads_see_the_last_write_only_under_its_own_kind(string name, Action<ProgressStore> write, PrefKind? kind, object? value)
    {
        _ = name; // Only there to name the row in the test output.
        using ProgressStore memory = ProgressStore.InMemory();
        using ProgressStore file = ProgressStore.Open(DbPath);
        foreach (ProgressStore store in new[] { memory, file })
        {
            write(store);

            Assert.Equal(kind is not null, store.HasKey("k"));
            // A getter of another kind gets its default, with no conversion: after "int replaced
            // by string", GetInt gives 777, GetFloat 7.5 and GetString "x".
            Assert.Equal(kind == PrefKind.Int ? value : IntDefault, store.GetInt("k", IntDefault));
            Assert.Equal(kind == PrefKind.Float ? value : FloatDefault, store.GetFloat("k", FloatDefault));
            Assert.Equal(kind == PrefKind.String ? value : StringDefault, store.GetString("k", StringDefault));

            IReadOnlyList<PrefEntry> snapshot = store.Snapshot().Where(e => e.Key == "k").ToList();
            if (kind is null)
            {
                Assert.Empty(snapshot);
            }
            else
            {
                PrefEntry entry = Assert.Single(snapshot);
                Assert.Equal(kind, entry.Kind);
                Assert.Equal(value, entry.Value);
            }
        }

    }

    [Fact]
    public void Defaults_apply_to_a_fresh_store()
    {
        using ProgressStore store = ProgressStore.InMemory();

        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Empty(store.Snapshot());
        Assert.Equal(ProgressStore.CurrentSchemaVersion, store.SchemaVersion);
        // A null Path marks a store with no file behind it, the same sign the fallback tests look
        // for.
        Assert.Null(store.Path);
        Assert.Null(store.Notice);
    }

    /// <summary>
    /// Floats that a careless round trip would change: -0 equals 0 in a comparison, the two NaNs
    /// differ in their bits, and SQLite stores a NaN REAL as NULL. 16777215 is 2^24 - 1, which
    /// fills all 24 significand bits.
    /// </summary>
    public static readonly float[] ExactFloats =
    [
        0.1f, 1f / 3f, -0f, float.NaN, BitConverter.Int32BitsToSingle(0x7FC12345), float.Epsilon,
        float.MaxValue, float.MinValue, float.NegativeInfinity, 16777215f,
    ];

    [Fact]
    public void Values_survive_close_and_reopen_exactly()
    {
        // Covers text beyond ASCII, control characters, both quote marks, and a string longer than
        // a 4096-byte database page.
        string[] strings = ["ライダー 🏍️ Ünïcödé", "two\nlines\ttabbed", "it's \"quoted\"", new string('x', 20_000)];
        // A key that would break SQL built by pasting strings together.
        const string HostileKey = "x'); DROP TABLE prefs; --";

        IReadOnlyList<PrefEntry> before;
        using (ProgressStore store = ProgressStore.Open(DbPath))
        {
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            // Differs from 'max' by case alone, so both must come back as separate rows.
            store.SetInt("Max", 1);
            store.SetInt(HostileKey, 5);
            for (int i = 0; i < ExactFloats.Length; i++)
            {
                store.SetFloat($"f{i}", ExactFloats[i]);
            }

            for (int i = 0; i < strings.Length; i++)
            {
                store.SetString($"s{i} 🏁", strings[i]);
            }

            store.SetString("dropped", "soon gone");
            store.DeleteKey("dropped");
            before = store.Snapshot();

            // Every write is committed when it returns: another connection sees it while the store is still open.
            Assert.Equal((long)before.Count, Sql.Scalar(DbPath, "SELECT count(*) FROM prefs"));
        }

        using ProgressStore reopened = ProgressStore.Open(DbPath);

        Assert.Null(reopened.Notice);
        Assert.Equal(Path.GetFullPath(DbPath), reopened.Path);
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(1, reopened.GetInt("Max"));
        Assert.Equal(5, reopened.GetInt(HostileKey));
        for (int i = 0; i < ExactFloats.Length; i++)
        {
            // Compared by bits, since float.Equals takes -0 for 0 and one NaN for another. The
            // default 99 is not in the list, so a lost key also fails.
            Assert.Equal(BitConverter.SingleToInt32Bits(ExactFloats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat($"f{i}", 99f)));
        }

        for (int i = 0; i < strings.Length; i++)
        {
            Assert.Equal(strings[i], reopened.GetString($"s{i} 🏁"));
        }

        Assert.False(reopened.HasKey("dropped"));
        Assert.Equal(before, reopened.Snapshot());
    }

    [Fact]
    public void Snapshot_is_ordered_by_key_and_boxes_each_kind()
    {
        using ProgressStore store = ProgressStore.InMemory();
        store.SetString("b", "bee");
        store.SetFloat("a", 0.5f);
        store.SetInt("B", 2);
        store.SetInt("ä", 3);

        IReadOnlyList<PrefEntry> snapshot = store.Snapshot();

        // Order is by character code, not by language rules: B is 0x42, a 0x61, b 0x62 and ä 0xE4.
        // A culture-aware sort would usually put ä before b.
        Assert.Equal(new[] { "B", "a", "b", "ä" }, snapshot.Select(e => e.Key));
        Assert.Equal(new object[] { 2, 0.5f, "bee", 3 }, snapshot.Select(e => e.Value));
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("random bytes with journal siblings")]
    [InlineData("damaged page")]
    [InlineData("rows breaking the table's rules")]
    [InlineData("foreign prefs table at the current version")]
    [InlineData("foreign prefs table before any migration")]
    [InlineData("schema from a newer build")]
    [InlineData("another program's database, never versioned")]
    [InlineData("another program's database beside a prefs table of ours")]
    [InlineData("another program's database in WAL mode")]
    public void An_unusable_file_is_moved_aside_untouched_and_a_fresh_store_works(string fixture)
    {
        string full = Path.GetFullPath(DbPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        WriteUnusableFile(fixture, full);
        // Taken before Open touches the file, to prove later that the moved copy is byte for byte
        // the same.
        byte[] original = File.ReadAllBytes(full);
        byte[]? wal = File.Exists(full + "-wal") ? File.ReadAllBytes(full + "-wal") : null;
        bool hadShm = File.Exists(full + "-shm");

        string movedName;
        using (ProgressStore store = ProgressStore.Open(full))
        {
            // The pattern also matches the moved -wal and -shm files, so these are filtered out to
            // leave one main file.
            string moved = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(full)!, "progress.db.corrupt-*"),
                f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
            movedName = Path.GetFileName(moved);
            Assert.Matches(new Regex(@"^progress\.db\.corrupt-\d{8}-\d{6}$"), movedName);
            Assert.Equal(original, File.ReadAllBytes(moved));
            if (wal is not null)
            {
                Assert.Equal(wal, File.ReadAllBytes(moved + "-wal"));
            }

            // The -shm is an index SQLite rebuilds from the -wal, so only its move matters.
            Assert.Equal(hadShm, File.Exists(moved + "-shm"));

            Assert.Contains(movedName, store.Notice);
            Assert.Contains("moved aside", store.Notice);
            // The notice must hold at least the file name, the log the full path; recovery counts
            // as a warning, so Log.Errors stays empty.
            Assert.Contains(_logged, l => l.Level == Log.WarningLevel && l.Text.Contains(moved));
            Assert.Empty(Log.Errors);
            Assert.Equal(full, store.Path);
            Assert.Equal(ProgressStore.CurrentSchemaVersion, store.SchemaVersion);
            Assert.Empty(store.Snapshot());

            // Written here and read after the reopen below, so the replacement file is shown to
            // save as well as open.
            store.SetInt("coins", 3);
        }

        using ProgressStore reopened = ProgressStore.Open(full);
        Assert.Null(reopened.Notice);
        Assert.Equal(3, reopened.GetInt("coins"));
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(full)!, movedName)));
    }

    private static void WriteUnusableFile(string fixture, string path)
    {
        // A fixed seed gives the same noise on each run; calls share the generator, so the main,
        // -wal and -shm files get different bytes.
        var random = new Random(1234);
        byte[] Noise(int length)
        {
            byte[] bytes = new byte[length];
            random.NextBytes(bytes);
            return bytes;
        }

        // The layout the store expects, as the migration test spells out column by column. In
        // kind, 0 is int, 1 float and 2 string.
        const string GoodTable = "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT)";
        switch (fixture)
        {
            case "random bytes":
                File.WriteAllBytes(path, Noise(8192));
                break;
            case "random bytes with journal siblings":
                File.WriteAllBytes(path, Noise(8192));
                File.WriteAllBytes(path + "-wal", Noise(4096));
                File.WriteAllBytes(path + "-shm", Noise(32768));
                break;
            case "damaged page":
                // The page size must be set before the first table is made, since the overwrite
                // below counts in 4096-byte pages. 300 rows of some 200 bytes make about 60,000
                // bytes, so offset 8192 lies well inside the file.
                Sql.Run(path, "PRAGMA page_size=4096", GoodTable, "PRAGMA user_version=1",
                    "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 300) " +
                    "INSERT INTO prefs SELECT 'key' || i, 2, NULL, NULL, printf('%.200c', 'v') FROM n");
                using (var stream = new FileStream(path, FileMode.Open, FileAccess.Write))
                {
                    // Scribble over two of the table's pages, past the schema page, as a torn write would.
                    stream.Position = 2 * 4096;
                    stream.Write(Noise(2 * 4096));
                }

                break;
            // The table is made without NOT NULL so that it accepts a NULL kind, then its stored
            // CREATE text is rewritten to GoodTable. The columns and version look right, yet the
            // row breaks the declared rule.
            case "rows breaking the table's rules":
                // A readable file whose rows a healthy store could never have written: only the
                // integrity check can tell.
                Sql.Run(path, GoodTable.Replace(" NOT NULL", ""), "INSERT INTO prefs VALUES('coins', NULL, 5, NULL, NULL)",
                    "PRAGMA user_version=1", "PRAGMA writable_schema=ON",
                    $"UPDATE sqlite_schema SET sql = '{GoodTable}' WHERE name = 'prefs'");
                break;
            // The version matches but the columns do not, so the version number cannot vouch for
            // the table.
            case "foreign prefs table at the current version":
                Sql.Run(path, "CREATE TABLE prefs(name TEXT, score INTEGER)", "INSERT INTO prefs VALUES('best', 10)",
                    $"PRAGMA user_version={ProgressStore.CurrentSchemaVersion}");
                break;
            case "foreign prefs table before any migration":
                Sql.Run(path, "CREATE TABLE prefs(name TEXT, score INTEGER)", "INSERT INTO prefs VALUES('best', 10)");
                break;
            // Version 0 is also what a new database has; the table that is already there is what
            // tells them apart.
            case "another program's database, never versioned":
                Sql.Run(path, "CREATE TABLE notes(body TEXT)", "INSERT INTO notes VALUES('keep me')");
                break;
            // Here the prefs table and version are right, and the extra scores table alone makes
            // the file someone else's.
            case "another program's database beside a prefs table of ours":
                Sql.Run(path, GoodTable, "CREATE TABLE scores(name TEXT, points INTEGER)", "INSERT INTO scores VALUES('ann', 3)",
                    $"PRAGMA user_version={ProgressStore.CurrentSchemaVersion}");
                break;
            case "another program's database in WAL mode":
                // Its pending log must travel with it untouched, not be checkpointed into it.
                using (SqliteConnection other = Sql.Connect(path))
                {
                    Sql.Run(other, "PRAGMA journal_mode=WAL");
                    Sql.Run(other, "CREATE TABLE notes(body TEXT)");
                    Sql.Run(other, "INSERT INTO notes VALUES('keep me')");
                    // Closing the last connection normally copies the -wal into the database and
                    // deletes it. Turning that off leaves the -wal beside the file, so the test
                    // has a pending log to compare.
                    SQLitePCL.raw.sqlite3_db_config(other.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
                }

                break;
            // The table is sound; the version one above the current is what makes the file
            // unusable to this build.
            case "schema from a newer build":
                Sql.Run(path, GoodTable, "INSERT INTO prefs VALUES('coins', 0, 250, NULL, NULL)",
                    $"PRAGMA user_version={ProgressStore.CurrentSchemaVersion + 1}");
                break;
            default:
                // A misspelt fixture name fails here rather than leaving no file and confusing the
                // assertions.
                throw new ArgumentOutOfRangeException(nameof(fixture), fixture, null);
        }
    }

    [Theory]
    [InlineData("its folder is a file")]
    [InlineData("its path is a folder")]
    public void A_store_that_cannot_be_written_falls_back_to_memory(string fixture)
    {
        string path;
        if (fixture == "its folder is a file")
        {
            // A plain file stands where the folder should go, so the folder cannot be created.
            File.WriteAllText(_temp.File("saves"), "not a folder");
            path = DbPath;
        }
        else
        {
            Directory.CreateDirectory(DbPath);
            path = DbPath;
        }

        using ProgressStore store = ProgressStore.Open(path);

        Assert.Null(store.Path);
        Assert.Contains("cannot be saved", store.Notice);
        // The wording must keep the two cases apart: this one has no damaged save to report.
        Assert.DoesNotContain("could not be read", store.Notice);
        Assert.Contains(path, Assert.Single(Log.Errors));
        store.SetString("rider", "ace");
        Assert.Equal("ace", store.GetString("rider"));
        // Nothing was moved aside: what was there is not the player's save gone bad.
        Assert.Empty(Directory.GetFileSystemEntries(_temp.Path, "*corrupt*", SearchOption.AllDirectories));
        Assert.Equal(fixture == "its path is a folder", Directory.Exists(DbPath));
    }

    [Fact]
    public void A_healthy_save_locked_by_another_copy_is_left_alone()
    {
        using (ProgressStore first = ProgressStore.Open(DbPath))
        {
            first.SetInt("coins", 5);
        }

        using (SqliteConnection rival = Sql.Connect(DbPath))
        {
            // Exclusive locking mode with an exclusive transaction shuts out readers as well as
            // writers, so Open cannot even look at the file. That must not be taken for damage.
            Sql.Run(rival, "PRAGMA locking_mode=EXCLUSIVE");
            Sql.Run(rival, "BEGIN EXCLUSIVE");

            using ProgressStore store = ProgressStore.Open(DbPath);

            Assert.Null(store.Path);
            Assert.Contains("cannot be saved", store.Notice);
            Assert.DoesNotContain("could not be read", store.Notice);
            Assert.Single(Log.Errors);
            // In this locking mode the lock outlasts the rollback and goes when the rival closes,
            // so the later open has to come after this block.
            Sql.Run(rival, "ROLLBACK");
        }

        Assert.Empty(Directory.GetFiles(_temp.Path, "*corrupt*", SearchOption.AllDirectories));
        using ProgressStore later = ProgressStore.Open(DbPath);
        Assert.Null(later.Notice);
        Assert.Equal(5, later.GetInt("coins"));
    }

    [Theory]
    [InlineData("no file yet")]
    [InlineData("an empty file")]
    [InlineData("an empty database")]
    [InlineData("a well-formed prefs table never versioned")]
    public void Opening_migrates_to_the_current_schema(string fixture)
    {
        string full = Path.GetFullPath(DbPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (fixture == "an empty file")
        {
            File.WriteAllBytes(full, []);
        }
        else if (fixture == "an empty database")
        {
            Sql.Run(full, "PRAGMA user_version=0");
        }
        else if (fixture == "a well-formed prefs table never versioned")
        {
            Sql.Run(full, "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT)",
                "INSERT INTO prefs VALUES('coins', 0, 40, NULL, NULL)");
        }

        using (ProgressStore store = ProgressStore.Open(full))
        {
            Assert.Null(store.Notice);
            Assert.Equal(ProgressStore.CurrentSchemaVersion, store.SchemaVersion);
            // The row written by hand survives the migration; the other fixtures have no coins and
            // give the int default 0.
            Assert.Equal(fixture == "a well-formed prefs table never versioned" ? 40 : 0, store.GetInt("coins"));
        }

        Assert.Equal((long)ProgressStore.CurrentSchemaVersion, Sql.Scalar(full, "PRAGMA user_version"));
        // Each column reads as name, type and place in the primary key, so "key TEXT 1" is the key
        // and 0 marks a plain column. The inner ORDER BY keeps the table's column order.
        Assert.Equal("key TEXT 1, kind INTEGER 0, ival INTEGER 0, fval REAL 0, sval TEXT 0",
            Sql.Scalar(full, "SELECT group_concat(name || ' ' || type || ' ' || pk, ', ') FROM (SELECT * FROM pragma_table_info('prefs') ORDER BY cid)"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(full)!, "*corrupt*"));
    }

    /// <summary>
    /// Values are in the order key, kind, ival, fval, sval. SQLite column types do not stop text in
    /// an INTEGER column, so such rows can exist. 4294967296 is 2^32, past int, and 1e300 is far
    /// over float's limit of about 3.4e38.
    /// </summary>
    public static TheoryData<string, string> DamagedRows => new()
    {
        // Each row is one a healthy store never writes; the key 'good' beside it must still read.
        { "kind written as text", "('coins', 'abc', 5, NULL, NULL)" },
        { "unknown kind", "('coins', 7, 5, NULL, NULL)" },
        { "int kind with no value", "('coins', 0, NULL, NULL, NULL)" },
        { "int value as text", "('coins', 0, 'lots', NULL, NULL)" },
        { "int value as a fraction", "('coins', 0, 2.5, NULL, NULL)" },
        { "int value past the int range", "('coins', 0, 4294967296, NULL, NULL)" },
        { "float bits past the int range", "('coins', 1, 4294967296, 1.0, NULL)" },
        { "float value past the float range", "('coins', 1, NULL, 1e300, NULL)" },
        { "float value as text", "('coins', 1, NULL, 'x', NULL)" },
        { "string value as a blob", "('coins', 2, NULL, NULL, x'00ff')" },
        { "string kind with no value", "('coins', 2, NULL, NULL, NULL)" },
    };

    [Theory]
    [MemberData(nameof(DamagedRows))]
    public void A_damaged_row_reads_as_missing_and_the_rest_still_reads(string name, string row)
    {
        _ = name;
        using (ProgressStore store = ProgressStore.Open(DbPath))
        {
            store.SetInt("good", 12);
        }

        Sql.Run(DbPath, "INSERT INTO prefs VALUES" + row);

        using ProgressStore reopened = ProgressStore.Open(DbPath);
        // One bad row does not condemn the file: nothing is reported as moved aside.
        Assert.Null(reopened.Notice);
        Assert.Equal(IntDefault, reopened.GetInt("coins", IntDefault));
        Assert.Equal(FloatDefault, reopened.GetFloat("coins", FloatDefault));
        Assert.Equal(StringDefault, reopened.GetString("coins", StringDefault));
        Assert.False(reopened.HasKey("coins"));
        Assert.Equal(new[] { "good" }, reopened.Snapshot().Select(e => e.Key));
        Assert.Equal(12, reopened.GetInt("good"));
        // A single warning despite the several reads above, so a damaged row is not reported again
        // on each call.
        Assert.Single(_logged, l => l.Level == Log.WarningLevel && l.Text.Contains("'coins'"));
        Assert.Empty(Log.Errors);

        // Writing the key again replaces the damaged row with a sound one.
        reopened.SetInt("coins", 3);
        Assert.Equal(3, reopened.GetInt("coins"));
    }

    /// <summary>
    /// SQL literals for the key: NULL, empty text and a blob, which a TEXT column stores as a blob.
    /// </summary>
    [Theory]
    [InlineData("NULL")]
    [InlineData("''")]
    [InlineData("x'6b'")]
    public void A_row_without_a_usable_key_is_skipped_and_logged(string key)
    {
        using (ProgressStore store = ProgressStore.Open(DbPath))
        {
            store.SetInt("good", 12);
        }

        // A TEXT PRIMARY KEY column takes NULL, even twice.
        Sql.Run(DbPath, $"INSERT INTO prefs VALUES({key}, 0, 1, NULL, NULL)");
        if (key == "NULL")
        {
            Sql.Run(DbPath, $"INSERT INTO prefs VALUES({key}, 0, 2, NULL, NULL)");
        }

        using ProgressStore reopened = ProgressStore.Open(DbPath);
        Assert.Equal(new[] { "good" }, reopened.Snapshot().Select(e => e.Key));
        // Read twice on purpose: with the check below, neither a second snapshot nor a second NULL
        // row may add another warning.
        Assert.Equal(new[] { "good" }, reopened.Snapshot().Select(e => e.Key));
        Assert.Single(_logged, l => l.Level == Log.WarningLevel && l.Text.Contains("key"));
        Assert.Throws<ArgumentException>(() => reopened.SetInt("", 1));
    }

    [Theory]
    [InlineData("the folder")]
    [InlineData("the file")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_healthy_save_that_cannot_be_written_is_loaded_read_only(string locked)
    {
        string full = Path.GetFullPath(DbPath);
        using (ProgressStore store = ProgressStore.Open(full))
        {
            store.SetInt("coins", 5);
            store.SetString("rider", "ace");
        }

        byte[] before = File.ReadAllBytes(full);
        // A locked folder stops SQLite from creating its journal beside the file; a locked file
        // stops writes to the database itself.
        string target = locked == "the folder" ? Path.GetDirectoryName(full)! : full;
        // The store inside this block is disposed before the lock is released, so even its closing
        // happens while writes are barred.
        using (ReadOnlyLock.On(target))
        {
            using ProgressStore store = ProgressStore.Open(full);

            Assert.True(store.IsReadOnly);
            // Path stays set here, unlike the memory fallback, where it is null.
            Assert.Equal(full, store.Path);
            Assert.Contains("loaded", store.Notice);
            Assert.Contains("cannot be saved", store.Notice);
            Assert.Equal(5, store.GetInt("coins"));

            // Play goes on: what the player wins is seen for the rest of the run.
            store.SetInt("coins", 9);
            store.DeleteKey("rider");
            Assert.Equal(9, store.GetInt("coins"));
            // An entry of one kind holds the neutral values 0 and "" for the others. 'rider' is
            // gone from the view although its row is still on disk.
            Assert.Equal(new[] { new PrefEntry("coins", PrefKind.Int, 9, 0f, "") }, store.Snapshot());
            Assert.Empty(Log.Errors);
            Assert.Contains(_logged, l => l.Level == Log.WarningLevel && l.Text.Contains(full));
        }

        Assert.Equal(before, File.ReadAllBytes(full));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(full)!, "*corrupt*"));
        using ProgressStore later = ProgressStore.Open(full);
        Assert.False(later.IsReadOnly);
        // 5 and not 9: changes made in a read-only store end with it.
        Assert.Equal(5, later.GetInt("coins"));
    }

    [Fact]
    public void A_write_the_disk_refuses_is_logged_and_still_seen_for_the_rest_of_the_run()
    {
        using ProgressStore store = ProgressStore.Open(DbPath);
        store.SetInt("coins", 1);
        store.SetString("ghost", "boo");

        // BEGIN IMMEDIATE takes the write lock but lets others read, so the store's writes fail
        // while the raw query below can still see the old row.
        using (SqliteConnection rival = Sql.Connect(DbPath))
        {
            // Another copy of the game holding the write lock makes every write fail, as a full disk would.
            Sql.Run(rival, "BEGIN IMMEDIATE");

            store.SetInt("coins", 7);
            store.DeleteKey("ghost");

            Assert.Equal(7, store.GetInt("coins"));
            Assert.False(store.HasKey("ghost"));
            Assert.Equal(new[] { new PrefEntry("coins", PrefKind.Int, 7, 0f, "") }, store.Snapshot());
            // One error per refused write, in call order, each naming its key.
            Assert.Collection(Log.Errors, e => Assert.Contains("coins", e), e => Assert.Contains("ghost", e));
            // The file still holds 1 while the store answers 7, so the 7 comes from memory. SQLite
            // integers arrive as long, hence 1L.
            Assert.Equal(1L, Sql.Scalar(DbPath, "SELECT ival FROM prefs WHERE key = 'coins'"));

            Sql.Run(rival, "ROLLBACK");
        }

        // Once the disk takes writes again, the store reads what it wrote, not what it kept aside.
        store.SetInt("coins", 9);
        // The earlier delete did not reach the file, so the row is still there and this call has
        // to remove it.
        store.DeleteKey("ghost");
        Assert.Equal(9, store.GetInt("coins"));
        // Closed by hand so the reopen reads the file alone; the using declaration disposes it
        // again at the end, so Dispose must bear a second call.
        store.Dispose();

        using ProgressStore reopened = ProgressStore.Open(DbPath);
        Assert.Equal(9, reopened.GetInt("coins"));
        Assert.False(reopened.HasKey("ghost"));
        Assert.Equal(2, Log.Errors.Count);
    }
}
