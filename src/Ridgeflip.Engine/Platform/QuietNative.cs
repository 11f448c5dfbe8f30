using System.Runtime.InteropServices;

namespace Ridgeflip.Engine.Platform;

/// <summary>
/// Runs a native call with the process's standard output and error sent nowhere. Native libraries (the
/// sound system probing for cards, the audio layer's own warnings) write there directly, past our log;
/// on a machine without sound that is dozens of lines at every start that say nothing the game's own
/// log line does not.
/// </summary>
public static partial class QuietNative
{
    /// <summary>When true, native diagnostics reach the terminal as they are (--verbose).</summary>
    public static bool Verbose { get; set; }

    /// <summary>Runs <paramref name="call"/>, its native output dropped unless <see cref="Verbose"/>.</summary>
    public static T Run<T>(Func<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (Verbose || !OperatingSystem.IsLinux()) return call();
        int savedOut = -1, savedErr = -1, sink = -1;
        try
        {
            Fflush(IntPtr.Zero);
            sink = Open("/dev/null", 1 /* write only */);
            savedOut = Dup(1);
            savedErr = Dup(2);
            if (sink < 0 || savedOut < 0 || savedErr < 0) return call();
            Dup2(sink, 1);
            Dup2(sink, 2);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return call();
        }
        try { return call(); }
        finally
        {
            // What the library buffered goes to the sink too, before the terminal comes back.
            Fflush(IntPtr.Zero);
            Dup2(savedOut, 1);
            Dup2(savedErr, 2);
            Close(savedOut);
            Close(savedErr);
            Close(sink);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "fflush")]
    private static partial int Fflush(IntPtr stream);
}
