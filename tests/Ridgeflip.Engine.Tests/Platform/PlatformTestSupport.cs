using Microsoft.Data.Sqlite;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.Tests.Platform;

/// <summary>Tests that read or reset the global <see cref="Log"/> run one at a time, and apart from
/// every other collection, so no other test's lines land in their assertions.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalLogCollection
{
    public const string Name = "Global log";
}

/// <summary>A fresh folder under the system temp folder, deleted with everything in it.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ridgeflip-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is not worth failing a test over.
        }
    }
}

/// <summary>Direct access to a database file, independent of the store under test.</summary>
public static class Sql
{
    public static SqliteConnection Connect(string path)
    {
        // Unpooled, so closing really releases the file before the store under test opens it.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    public static void Run(string path, params string[] statements)
    {
        using SqliteConnection connection = Connect(path);
        foreach (string statement in statements)
        {
            Run(connection, statement);
        }
    }

    public static void Run(SqliteConnection connection, string statement)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = statement;
        command.ExecuteNonQuery();
    }

    public static object? Scalar(string path, string query)
    {
        using SqliteConnection connection = Connect(path);
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = query;
        return command.ExecuteScalar();
    }
}

/// <summary>Makes a file or folder unwritable until disposed. Root ignores permission bits, so
/// there the immutable attribute does it.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyLock : IDisposable
{
    private readonly string _path;
    private readonly UnixFileMode _mode;

    private ReadOnlyLock(string path)
    {
        _path = path;
        _mode = File.GetUnixFileMode(path);
        if (Environment.UserName == "root")
        {
            Chattr("+i");
        }
        else
        {
            File.SetUnixFileMode(path, _mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        }
    }

    public static ReadOnlyLock On(string path) => new(path);

    public void Dispose()
    {
        if (Environment.UserName == "root")
        {
            Chattr("-i");
        }
        else
        {
            File.SetUnixFileMode(_path, _mode);
        }
    }

    private void Chattr(string flag)
    {
        using var process = System.Diagnostics.Process.Start("chattr", [flag, _path]);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"chattr {flag} {_path} failed");
    }
}
