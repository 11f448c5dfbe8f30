/*
 * Starts ridgeflip.dll under the dotnet host as a child process and returns its exit code with
 * both output streams. Run gets its start info from Info, which adds arguments one by one, so a
 * path with spaces needs no quoting. TempDir gives a test a folder that is deleted on dispose.
 */
using System.Diagnostics;

namespace Ridgeflip.Tests;

/// <summary>Runs the real game binary as a separate process.</summary>
public static class GameProcess
{
    public static string Binary => Path.Combine(AppContext.BaseDirectory, "ridgeflip.dll");

    public static ProcessStartInfo Info(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Binary);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    public static (int Code, string Out, string Err) Run(TimeSpan timeout, params string[] args)
    {
        using var p = Process.Start(Info(args))!;
        // Both reads start before the wait, because a child that fills an unread pipe blocks on
        // its next write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"ridgeflip {string.Join(' ', args)} ran longer than {timeout}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A temporary data folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public readonly string Path = Directory.CreateTempSubdirectory("ridgeflip-test-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
