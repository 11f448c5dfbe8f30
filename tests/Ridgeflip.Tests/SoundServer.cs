using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ridgeflip.Tests;

/// <summary>
/// A private sound server with one null sink, so the game plays to a real audio device on a machine with no
/// sound card, and a test can record what it played from the sink's monitor. The server listens on a socket
/// of its own and is stopped with the fixture; the game and the recorder reach it through PULSE_SERVER.
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const string Sink = "ridgeflip_test";
    public const int Rate = 44100;

    private readonly TempDir dir = new();
    private readonly Process? server;

    /// <summary>Why there is no server, or null when it runs.</summary>
    public string? Missing { get; }

    /// <summary>The address clients use.</summary>
    public string Address => "unix:" + Path.Combine(dir.Path, "native");

    public SoundServer()
    {
        if (!OnPath("pulseaudio") || !OnPath("parec") || !OnPath("pactl"))
        {
            Missing = "pulseaudio, parec or pactl is not installed (.ci/run installs pulseaudio and pulseaudio-utils)";
            return;
        }
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=yes", "--use-pid-file=no", "--log-target=stderr",
                     "-L", $"module-native-protocol-unix socket={Path.Combine(dir.Path, "native")} auth-anonymous=1",
                     "-L", $"module-null-sink sink_name={Sink} rate={Rate} channels=2" })
            psi.ArgumentList.Add(a);
        // Its own home and runtime folder, so it shares nothing with a desktop's server or another test run.
        psi.Environment["HOME"] = dir.Path;
        psi.Environment["XDG_RUNTIME_DIR"] = dir.Path;
        psi.Environment.Remove("PULSE_SERVER");
        try { server = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception ex) { Missing = "the sound server did not start: " + ex.Message; return; }
        server!.ErrorDataReceived += (_, _) => { };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!Answers())
        {
            if (server.HasExited || DateTime.UtcNow > until)
            {
                Missing = "the sound server did not answer";
                Dispose();
                return;
            }
            Thread.Sleep(100);
        }
    }

    private bool Answers()
    {
        var psi = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("--server=" + Address);
        psi.ArgumentList.Add("info");
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return p.HasExited && p.ExitCode == 0;
    }

    /// <summary>Records from the sink's monitor while <paramref name="during"/> runs: mono samples in -1..1.</summary>
    public float[] Record(Action during)
    {
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--server=" + Address, "-d", Sink + ".monitor", "--format=s16le", "--rate=" + Rate, "--channels=1", "--raw", "--latency-msec=20" })
            psi.ArgumentList.Add(a);
        using var rec = Process.Start(psi)!;
        var bytes = new MemoryStream();
        var reader = Task.Run(() => rec.StandardOutput.BaseStream.CopyTo(bytes));
        rec.StandardError.ReadToEndAsync();
        Thread.Sleep(150); // the recorder's stream is connected before the sound of interest starts
        try { during(); }
        finally
        {
            Thread.Sleep(100);
            rec.Kill();
            rec.WaitForExit(5000);
            reader.Wait(5000);
        }
        var raw = bytes.ToArray();
        var samples = new float[raw.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(raw, 2 * i) / 32768f;
        return samples;
    }

    /// <summary>Points this process's native audio at the server (the runtime's environment copy does not reach native code).</summary>
    public void UseForThisProcess() => setenv("PULSE_SERVER", Address, 1);

    /// <summary>Forgets the server for this process.</summary>
    public static void StopUsing() => unsetenv("PULSE_SERVER");

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server?.Dispose();
        dir.Dispose();
    }

    // ---- measuring -----------------------------------------------------------------------------------

    /// <summary>Root-mean-square level of the samples.</summary>
    public static double Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0;
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>Amplitude of one frequency in the samples (Goertzel), comparable between windows of the same length.</summary>
    public static double Tone(ReadOnlySpan<float> s, double hz)
    {
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (var x in s)
        {
            double s0 = x + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - c * s1 * s2;
        return 2 * Math.Sqrt(Math.Max(0, power)) / s.Length;
    }

    /// <summary>In dB relative to full scale, for messages.</summary>
    public static string Db(double level) => level <= 0 ? "-inf dBFS" : (20 * Math.Log10(level)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " dBFS";
}
