/*
 * Prepares a progress database in a temporary folder, runs the game over it as a separate headless
 * process with a recorded ride, and checks the resulting prefs, report and error output. Each row
 * of Stores holds a label, a setup given the database path, and a check given the folder, the
 * final prefs and the error text. Seed writes through the game's own store, Sql writes rows and
 * tables directly. Expected coins build on FinishPays, measured by the same ride on a fresh store,
 * so no reward amount is written down here.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

/// <summary>Stores a player could really have (damaged, full, locked, not ours) against a real finished ride.</summary>
public class StoredProgressTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private static string FirstRide => Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", "03.input");

    private const string OurTable = "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT)";

    private static void Sql(string db, params string[] statements)
    {
        // With pooling on, a disposed connection could keep the file open while the game process
        // uses it or the folder is deleted.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        c.Open();
        foreach (var s in statements)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = s;
            cmd.ExecuteNonQuery();
        }
    }

    private static void Seed(string db, params (string Key, int Value)[] ints)
    {
        Log.Reset(); Log.Quiet = true;
        // Disposed on return, so the store is closed before the game process opens the file.
        using var store = ProgressStore.Open(db);
        foreach (var (k, v) in ints) store.SetInt(k, v);
    }

    /// <summary>What a finish of level 1 pays: the same ride on a fresh store.</summary>
    private static readonly Lazy<int> FinishPays = new(() =>
    {
        // The folder has no progress.db yet, so the coins at the end are the ride's pay alone.
        // Being lazy, this extra ride runs once, when a check first asks for it.
        using var d = new TempDir();
        return Ride(d).Prefs.GetProperty("Coins").GetInt32();
    });

    private static (JsonElement Prefs, JsonElement Report, string Err) Ride(TempDir d)
    {
        var (code, stdout, stderr) = GameProcess.Run(Timeout, "--headless", "--data-dir", d.Path, "--start", "1:1",
            "--input", FirstRide, "--until", "finished", "--report", "-");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        // The clone does not depend on the JsonDocument, so the element can be handed out on its
        // own.
        var report = JsonDocument.Parse(stdout).RootElement.Clone();
        Assert.Equal("finished", report.GetProperty("level").GetProperty("outcome").GetString());
        return (report.GetProperty("prefs"), report, stderr);
    }

    /// <summary>
    /// The negative balance below is what int.MaxValue + 2450 wraps to: -2,147,483,648 + 2449 =
    /// -2,147,481,199.
    /// </summary>
    public static TheoryData<string, Action<string>, Action<string, JsonElement, string>> Stores => new()
    {
        {
            // An unchecked add wrapped this to about minus two billion.
            "coins at the top of the range stay there after a finish",
            db => Seed(db, ("Coins", int.MaxValue)),
            (_, prefs, _) => Assert.Equal(int.MaxValue, prefs.GetProperty("Coins").GetInt32())
        },
        {
            "coins just below the top saturate instead of wrapping",
            db => Seed(db, ("Coins", int.MaxValue - 1)),
            (_, prefs, _) => Assert.Equal(int.MaxValue, prefs.GetProperty("Coins").GetInt32())
        },
        {
            // A negative balance (hand-edited, or left by the old wrap) counts as none, and does not grow more negative.
            "negative coins count as none",
            db => Seed(db, ("Coins", -2_147_481_199)),
            (_, prefs, _) => Assert.Equal(FinishPays.Value, prefs.GetProperty("Coins").GetInt32())
        },
        {
            // The report's snapshot used to throw on it and the run died with 134.
            "a row with a NULL key is skipped",
            db =>
            {
                // Seeding first creates the prefs table that the INSERT needs.
                Seed(db, ("Coins", 10));
                // SQLite accepts NULL in a primary key that is not an INTEGER one, so such a row
                // can exist.
                Sql(db, "INSERT INTO prefs VALUES(NULL, 0, 5, NULL, NULL)");
            },
            (_, prefs, err) =>
            {
                Assert.Equal(10 + FinishPays.Value, prefs.GetProperty("Coins").GetInt32());
                Assert.DoesNotContain(prefs.EnumerateObject(), p => p.Name.Length == 0);
                Assert.Contains("missing or empty key", err);
            }
        },
        {
            "a damaged coins row reads as none and is replaced by a sound one",
            db =>
            {
                Seed(db, ("FirstInitialize", 1));
                // An INTEGER column in SQLite keeps text it cannot convert, so 'lots' is stored as
                // it is under a kind that promises a number.
                Sql(db, "INSERT INTO prefs VALUES('Coins', 0, 'lots', NULL, NULL)");
            },
            (_, prefs, _) => Assert.Equal(FinishPays.Value, prefs.GetProperty("Coins").GetInt32())
        },
        {
            // Another program's file was adopted: our table added to it and its journal switched.
            "another program's database is moved aside untouched",
            db => Sql(db, "CREATE TABLE notes(body TEXT)", "INSERT INTO notes VALUES('keep me')"),
            (dir, prefs, err) =>
            {
                string moved = Assert.Single(Directory.GetFiles(dir, "progress.db.corrupt-*"));
                using var c = new SqliteConnection($"Data Source={moved};Mode=ReadOnly;Pooling=False");
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT group_concat(name) FROM sqlite_schema";
                // Only the other program's table is listed, so no prefs table was added before the
                // file was moved.
                Assert.Equal("notes", cmd.ExecuteScalar());
                cmd.CommandText = "PRAGMA journal_mode";
                // A switch to write-ahead logging is recorded in the database file and would read
                // back as "wal" here.
                Assert.Equal("delete", cmd.ExecuteScalar());
                Assert.Equal(FinishPays.Value, prefs.GetProperty("Coins").GetInt32());
                Assert.Contains("another program", err);
            }
        },
        {
            "another program's file with a prefs table of its own shape is moved aside",
            db => Sql(db, "CREATE TABLE prefs(name TEXT, score INTEGER)", "INSERT INTO prefs VALUES('best', 10)"),
            (dir, prefs, _) =>
            {
                // The table name matches ours but the columns do not, so the name alone must not
                // be enough to adopt a file.
                Assert.Single(Directory.GetFiles(dir, "progress.db.corrupt-*"));
                Assert.Equal(FinishPays.Value, prefs.GetProperty("Coins").GetInt32());
            }
        },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_finished_ride_on_this_store_ends_soundly(string name, Action<string> setup, Action<string, JsonElement, string> check)
    {
        // The name only labels the case in the test results.
        _ = name;
        using var d = new TempDir();
        setup(d.File("progress.db"));
        var (prefs, report, err) = Ride(d);
        Assert.Equal(0, report.GetProperty("errors").GetArrayLength());
        check(d.Path, prefs, err);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_save_in_a_read_only_folder_keeps_its_progress_for_the_run()
    {
        using var d = new TempDir();
        Seed(d.File("progress.db"), ("Coins", 1234), ("classicModeLevel_1", 1));
        byte[] before = File.ReadAllBytes(d.File("progress.db"));
        // The folder has to be writable again before the TempDir is deleted, so this block ends
        // inside the test.
        using (ReadOnlyFolder.On(d.Path))
        {
            var (prefs, _, err) = Ride(d);
            // Read back and added to, not a blank profile.
            Assert.Equal(1234 + FinishPays.Value, prefs.GetProperty("Coins").GetInt32());
            Assert.Contains("loaded it read-only", err);
        }

        Assert.Equal(before, File.ReadAllBytes(d.File("progress.db")));
    }
}

/// <summary>Makes a folder unwritable until disposed; root ignores permission bits, so there the immutable attribute does it.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _path;
    private readonly UnixFileMode _mode;
    private static bool IsRoot => Environment.UserName == "root";

    private ReadOnlyFolder(string path)
    {
        _path = path;
        // Kept so that Dispose can restore the exact mode.
        _mode = File.GetUnixFileMode(path);
        // For other users the write bits are cleared, so 755 becomes 555. Both ways act on the
        // folder: files already in it keep their own permissions, but none can be created beside
        // them, a journal included.
        if (IsRoot) Chattr("+i");
        else File.SetUnixFileMode(path, _mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
    }

    public static ReadOnlyFolder On(string path) => new(path);

    public void Dispose()
    {
        if (IsRoot) Chattr("-i");
        else File.SetUnixFileMode(_path, _mode);
    }

    private void Chattr(string flag)
    {
        using var p = System.Diagnostics.Process.Start("chattr", [flag, _path]);
        p.WaitForExit();
        // A chattr that fails stops the test, which would otherwise go on with a folder that is
        // still writable.
        Assert.True(p.ExitCode == 0, $"chattr {flag} {_path} failed");
    }
}
