using System.Globalization;
using System.Text;

namespace Ridgeflip.Engine.Platform;

/// <summary>
/// The game's log: one line per message, prefixed with its level, written to the console and,
/// once <see cref="OpenFile"/> was called, appended to a file. Logging never throws: a log that
/// crashed the game would hide the very problem it was asked to report.
/// </summary>
public static class Log
{
    /// <summary>Level name used for <see cref="Info"/> lines and passed to <see cref="Logged"/>.</summary>
    public const string InfoLevel = "INFO";

    /// <summary>Level name used for <see cref="Warning"/> lines and passed to <see cref="Logged"/>.</summary>
    public const string WarningLevel = "WARN";

    /// <summary>Level name used for <see cref="Error"/> lines and passed to <see cref="Logged"/>.</summary>
    public const string ErrorLevel = "ERROR";

    // One lock for the file, the error list and the console, so that lines from a stray
    // background thread never interleave mid-line.
    private static readonly object Gate = new();
    private static readonly List<string> ErrorLines = [];
    private static StreamWriter? _file;

    /// <summary>
    /// Raised after every line with its level (<see cref="InfoLevel"/>, <see cref="WarningLevel"/>
    /// or <see cref="ErrorLevel"/>) and its text. A handler that throws is ignored.
    /// </summary>
    public static event Action<string, string>? Logged;

    /// <summary>When true, nothing is written to the console; the file, the error list and
    /// <see cref="Logged"/> still see every line.</summary>
    public static bool Quiet { get; set; }

    /// <summary>The texts of the errors logged in this run, oldest first, for reports.</summary>
    public static IReadOnlyList<string> Errors
    {
        get
        {
            lock (Gate)
            {
                return ErrorLines.ToArray();
            }
        }
    }

    /// <summary>Logs an informational line (stdout).</summary>
    /// <param name="text">The message.</param>
    public static void Info(string text) => Write(InfoLevel, text);

    /// <summary>Logs a warning (stderr): something went wrong and the game worked around it.</summary>
    /// <param name="text">The message.</param>
    public static void Warning(string text) => Write(WarningLevel, text);

    /// <summary>Logs an error (stderr) and keeps it in <see cref="Errors"/>.</summary>
    /// <param name="text">The message.</param>
    public static void Error(string text) => Write(ErrorLevel, text);

    /// <summary>Size past which a file opened by <see cref="OpenFile"/> is set aside before the run appends to it.</summary>
    public const long RollBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Starts appending every later line to <paramref name="path"/>, creating its folder if needed.
    /// A file opened earlier is closed first. A file already larger than <see cref="RollBytes"/> is
    /// first renamed to <c>path.1</c> (replacing the one before it), so a year of play keeps two files,
    /// not an ever-growing one. If the file cannot be opened, a warning goes to the console and
    /// logging carries on without a file.
    /// </summary>
    /// <param name="path">The log file to append to.</param>
    public static void OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? failure = null;
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                RollIfLarger(path, RollBytes);

                // ReadWrite sharing lets a player or a crash reporter read the log while the game runs.
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                failure = $"Could not open log file '{path}': {ex.Message}";
            }
        }

        if (failure is not null)
        {
            Warning(failure);
        }
    }

    /// <summary>Closes the log file and forgets the errors and <see cref="Logged"/> handlers,
    /// so each test starts from a clean slate. <see cref="Quiet"/> is left as it is.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            CloseFileLocked();
            ErrorLines.Clear();
            Logged = null;
        }
    }

    private static void Write(string level, string? text)
    {
        text ??= string.Empty;
        Action<string, string>? handlers;
        lock (Gate)
        {
            if (level == ErrorLevel)
            {
                ErrorLines.Add(text);
            }

            string line = $"[{level}] {text}";
            if (!Quiet)
            {
                try
                {
                    // Standard output is kept for data the caller asked for (reports); the log goes to standard error.
                    Console.Error.WriteLine(line);
                }
                catch (IOException)
                {
                    // A closed console (detached desktop launch) must not take the game down.
                }
            }

            if (_file is not null)
            {
                try
                {
                    _file.WriteLine($"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {line}");
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                    // A full disk would fail every later line too; drop the file once and say so
                    // where it can still be seen.
                    CloseFileLocked();
                    TryConsoleError($"[{ErrorLevel}] Log file write failed, no longer logging to file: {ex.Message}");
                }
            }

            handlers = Logged;
        }

        // Handlers run outside the lock so that one which logs, or waits on another thread that
        // logs, cannot deadlock.
        if (handlers is null)
        {
            return;
        }

        foreach (Action<string, string> handler in handlers.GetInvocationList().Cast<Action<string, string>>())
        {
            try
            {
                handler(level, text);
            }
            catch (Exception ex)
            {
                TryConsoleError($"[{ErrorLevel}] Log handler failed: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Renames <paramref name="path"/> to <c>path.1</c>, replacing an older one, when it is larger than
    /// <paramref name="maxBytes"/>; for append-only files the game keeps from run to run. A file that
    /// cannot be moved is left where it is.
    /// </summary>
    /// <param name="path">The file.</param>
    /// <param name="maxBytes">The size it may reach.</param>
    /// <returns>True when the file was set aside.</returns>
    public static bool RollIfLarger(string path, long maxBytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length <= maxBytes)
            {
                return false;
            }

            File.Move(path, path + ".1", overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void CloseFileLocked()
    {
        if (_file is null)
        {
            return;
        }

        try
        {
            _file.Dispose();
        }
        catch (IOException)
        {
            // Closing only flushes what AutoFlush already wrote; nothing is lost by ignoring this.
        }

        _file = null;
    }

    private static void TryConsoleError(string line)
    {
        if (Quiet)
        {
            return;
        }

        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
        }
    }
}
