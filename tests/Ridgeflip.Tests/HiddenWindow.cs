using Raylib_cs;

namespace Ridgeflip.Tests;

/// <summary>A small hidden raylib window in the test process, for tests of the renderer itself.</summary>
public static class HiddenWindow
{
    /// <summary>
    /// Opens the window, or says why the test is skipped and returns false where there is no display. A display
    /// that refuses the window fails the test at once: drawing without one would get nowhere.
    /// </summary>
    public static bool Open(string what)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine($"SKIPPED window {what} test: no DISPLAY (run under xvfb-run, as .ci/run does)");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 180, what);
        Assert.True(Raylib.IsWindowReady(), "the window did not open on DISPLAY " + Environment.GetEnvironmentVariable("DISPLAY"));
        return true;
    }
}
