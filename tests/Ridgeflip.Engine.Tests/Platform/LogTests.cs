/*
 * Exercises the process-wide Log: its error list, its handlers, its file and its console output.
 * Log is static, so the constructor and Dispose both call Reset, and the class sits in a
 * collection that runs apart from the others. Tests write through Log.Info, Warning and Error,
 * then look at Log.Errors, at what a Logged handler collected, or at the file read back through
 * ReadShared.
 */
using System.Text.RegularExpressions;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.Tests.Platform;

[Collection(GlobalLogCollection.Name)]
public sealed class LogTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public LogTests()
    {
        Log.Reset();
        Log.Quiet = true;
    }

    public void Dispose()
    {
        // Reset closes the log file, so it comes before the folder is deleted: an open file can
        // block the delete on Windows, and TempFolder would then silently leave the folder behind.
        Log.Reset();
        Log.Quiet = true;
        _temp.Dispose();
    }

    private static string[] ReadShared(string path)
    {
        // Shared read, the way a player opens the log while the game still has it.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        // Dropping empty entries removes the piece after the final newline, so the array length is
        // the number of non-empty lines.
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Errors_keep_only_error_texts_and_handlers_see_every_line()
    {
        var seen = new List<(string Level, string Text)>();
        // The throwing handler is added first: with a plain event call its exception would reach
        // Log.Info and keep the second handler from running.
        Log.Logged += (_, _) => throw new InvalidOperationException("a broken handler");
        Log.Logged += (level, text) => seen.Add((level, text));

        Log.Info("started");
        Log.Warning("slow frame");
        Log.Error("save failed");
        Log.Error("audio lost");

        Assert.Equal(new[] { "save failed", "audio lost" }, Log.Errors);
        Assert.Equal(
            new[] { (Log.InfoLevel, "started"), (Log.WarningLevel, "slow frame"), (Log.ErrorLevel, "save failed"), (Log.ErrorLevel, "audio lost") },
            seen);
    }

    [Fact]
    public void The_file_gets_each_line_at_once_and_Reset_closes_it_and_forgets_the_run()
    {
        string path = _temp.File("logs", "game.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "earlier run\n");
        int handled = 0;
        Log.Logged += (_, _) => handled++;

        Log.OpenFile(path);
        Log.Info("first");
        // Read between two writes with no flush or close, so a count of 2 (the earlier line plus
        // this one) shows the line is already in the file.
        string[] afterFirst = ReadShared(path);
        Log.Warning("second");
        Log.Error("third");
        string[] lines = ReadShared(path);

        Assert.Equal(2, afterFirst.Length);
        Assert.Equal("earlier run", lines[0]);
        Assert.EndsWith("[INFO] first", lines[1]);
        Assert.EndsWith("[WARN] second", lines[2]);
        Assert.EndsWith("[ERROR] third", lines[3]);
        Assert.Equal(4, lines.Length);

        Log.Reset();
        Log.Error("after reset");

        Assert.Equal(4, ReadShared(path).Length);
        Assert.Equal(new[] { "after reset" }, Log.Errors);
        // Three and not four: Reset also drops the handlers, so the error after it is not counted.
        Assert.Equal(3, handled);
        // Closed for real: nothing else holds the file open.
        using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }

    [Fact]
    public void A_log_past_its_size_is_set_aside_at_open_replacing_the_older_one()
    {
        string path = _temp.File("game.log");
        File.WriteAllText(path + ".1", "two runs ago\n");
        // One byte per character puts the file one byte over the limit; its length later tells it
        // from the short older backup.
        File.WriteAllText(path, new string('x', (int)Log.RollBytes + 1));

        Log.OpenFile(path);
        Log.Info("fresh");

        Assert.Equal((int)Log.RollBytes + 1, new FileInfo(path + ".1").Length);
        Assert.Single(ReadShared(path), l => l.EndsWith("[INFO] fresh", StringComparison.Ordinal));

        // At the size, or missing, nothing moves.
        Log.Reset();
        File.WriteAllText(path, new string('y', (int)Log.RollBytes));
        // The limit is exclusive: a file of exactly RollBytes stays where it is.
        Assert.False(Log.RollIfLarger(path, Log.RollBytes));
        Assert.False(Log.RollIfLarger(_temp.File("absent.log"), 0));
        Assert.Equal('y', File.ReadAllText(path)[0]);
    }

    [Fact]
    public void Lines_from_many_threads_are_neither_lost_nor_torn()
    {
        string path = _temp.File("game.log");
        Log.OpenFile(path);
        const int Threads = 8, PerThread = 250;

        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                Log.Error($"thread {t} line {i}");
            }
        });

        Assert.Equal(Threads * PerThread, Log.Errors.Count);
        string[] lines = ReadShared(path);
        Assert.Equal(Threads * PerThread, lines.Length);
        // Threads are numbered 0 to 7, so one digit matches them; two lines run together would
        // break the pattern.
        Assert.All(lines, line => Assert.Matches(new Regex(@"^\S+ \S+ \[ERROR\] thread \d line \d+$"), line));
        // Cuts the prefix off, so 2000 distinct texts (8 times 250) rule out one line written
        // twice in place of a lost one.
        Assert.Equal(Threads * PerThread, lines.Select(l => l[l.IndexOf("thread", StringComparison.Ordinal)..]).Distinct().Count());
    }

    [Fact]
    public void The_console_log_keeps_off_stdout_and_Quiet_silences_it()
    {
        // The console writers belong to the whole process, hence the restore in finally even when
        // a call throws.
        TextWriter originalOut = Console.Out, originalError = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        try
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);

            Log.Quiet = false;
            Log.Info("loud info");
            Log.Warning("loud warning");
            Log.Error("loud error");
            Log.Quiet = true;
            Log.Info("quiet info");
            Log.Error("quiet error");
        }
        finally
        {
            Console.SetOut(originalOut);
            Console.SetError(originalError);
        }

        // Standard output carries reports (--report -), so every log line goes to standard error.
        Assert.Equal("", stdout.ToString());
        Assert.Equal($"[INFO] loud info{Environment.NewLine}[WARN] loud warning{Environment.NewLine}[ERROR] loud error{Environment.NewLine}", stderr.ToString());
        // Quiet stops the console output but not the record: the error logged under it is still in
        // Errors.
        Assert.Equal(new[] { "loud error", "quiet error" }, Log.Errors);
    }
}
