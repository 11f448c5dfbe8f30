using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;

namespace Ridgeflip.Engine.Platform;

/// <summary>What the game asks of the machine it runs on; faked in tests.</summary>
public interface IDeviceFacts
{
    /// <summary>Total memory in megabytes. May throw when the machine cannot say; callers catch.</summary>
    float MemoryMB { get; }

    /// <summary>Whether any network looks usable (an up, non-loopback interface).</summary>
    bool NetworkReachable { get; }

    /// <summary>The game's version as shown to the player and written into reports.</summary>
    string AppVersion { get; }

    /// <summary>The local time.</summary>
    DateTime Now { get; }

    /// <summary>Gives haptic feedback where the device has it.</summary>
    void Vibrate();

    /// <summary>Opens a web or mail link in the desktop's handler.</summary>
    /// <param name="url">An absolute http, https or mailto link.</param>
    /// <returns>True when the handler was started; false for a refused link or a failure.</returns>
    bool OpenLink(string url);

    /// <summary>Hands text to the player to pass on (a score, a replay code).</summary>
    /// <param name="text">The text to share.</param>
    void Share(string text);
}

/// <summary>The real desktop machine.</summary>
public sealed class SystemDevice : IDeviceFacts
{
    private const string MemInfoPath = "/proc/meminfo";

    /// <summary>Creates the device facts for this machine.</summary>
    /// <param name="appVersion">The game's version.</param>
    public SystemDevice(string appVersion = "1.0")
    {
        ArgumentNullException.ThrowIfNull(appVersion);
        AppVersion = appVersion;
    }

    /// <summary>Raised after <see cref="Share"/> so the game can tell the player where the text went.</summary>
    public event Action<string>? Shared;

    /// <summary>Puts text on the clipboard; set by the window layer, which owns the clipboard.
    /// While unset, <see cref="Share"/> only raises <see cref="Shared"/>.</summary>
    public Action<string>? Clipboard { get; set; }

    /// <inheritdoc />
    /// <exception cref="InvalidOperationException">The machine reports no usable figure.</exception>
    public float MemoryMB
    {
        get
        {
            // MemTotal is the machine's memory; the GC figure is the fallback elsewhere since it
            // can be capped by a container or job limit.
            if (OperatingSystem.IsLinux() && File.Exists(MemInfoPath))
            {
                return ParseMemTotalMB(File.ReadAllText(MemInfoPath));
            }

            long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            if (bytes <= 0)
            {
                throw new InvalidOperationException("The runtime reports no available memory.");
            }

            return bytes / (1024f * 1024f);
        }
    }

    /// <inheritdoc />
    public bool NetworkReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up &&
                    n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }

    /// <inheritdoc />
    public string AppVersion { get; }

    /// <inheritdoc />
    public DateTime Now => DateTime.Now;

    /// <inheritdoc />
    public void Vibrate()
    {
        // Desktops have nothing to shake.
    }

    /// <inheritdoc />
    public bool OpenLink(string url)
    {
        if (!TryParseAllowedLink(url, out Uri? uri))
        {
            Log.Warning($"Refused to open link '{url}': only absolute http, https and mailto links are opened.");
            return false;
        }

        // The normalised form goes to the opener: escaped, and starting with its scheme, so it can
        // never be read as an option of the opener.
        string link = uri.AbsoluteUri;
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(link) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(link);
        }

        try
        {
            using Process? process = Process.Start(start);
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open link '{link}': {ex.Message}");
            return false;
        }
    }

    /// <inheritdoc />
    public void Share(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            Clipboard?.Invoke(text);
        }
        catch (Exception ex)
        {
            // The clipboard belongs to the windowing system, which can refuse; sharing is a nicety
            // and must not end a run.
            Log.Warning($"Could not copy shared text to the clipboard: {ex.Message}");
        }

        Shared?.Invoke(text);
    }

    /// <summary>Tells whether <see cref="OpenLink"/> would open <paramref name="url"/>: only
    /// absolute http, https and mailto links are let through, so nothing
    /// from content or the network can make the desktop run a file or a script.</summary>
    /// <param name="url">The link to check.</param>
    /// <returns>True for an allowed link.</returns>
    public static bool IsAllowedLink(string? url) => TryParseAllowedLink(url, out _);

    /// <summary>Reads MemTotal out of the text of <c>/proc/meminfo</c>.</summary>
    /// <param name="meminfo">The file's text.</param>
    /// <returns>Total memory in megabytes.</returns>
    /// <exception cref="InvalidOperationException">No readable MemTotal line.</exception>
    internal static float ParseMemTotalMB(string meminfo)
    {
        foreach (string line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                continue;
            }

            string[] parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && parts[1] == "kB" &&
                long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kilobytes) && kilobytes > 0)
            {
                return kilobytes / 1024f;
            }

            break;
        }

        throw new InvalidOperationException("No readable MemTotal line in /proc/meminfo.");
    }

    private static bool TryParseAllowedLink(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed))
        {
            return false;
        }

        // Uri lower-cases the scheme and already rejects http(s) links without a host.
        if (parsed.Scheme is not ("http" or "https" or "mailto"))
        {
            return false;
        }

        uri = parsed;
        return true;
    }
}

/// <summary>A device for tests: every fact is settable and every action is recorded.</summary>
public sealed class FakeDevice : IDeviceFacts
{
    private float _memoryMB = 4096f;

    /// <summary>The memory to report; reading it throws while <see cref="MemoryFails"/> is set.</summary>
    /// <exception cref="InvalidOperationException"><see cref="MemoryFails"/> is set.</exception>
    public float MemoryMB
    {
        get => MemoryFails ? throw new InvalidOperationException("Memory size unavailable (fake).") : _memoryMB;
        set => _memoryMB = value;
    }

    /// <summary>Makes <see cref="MemoryMB"/> throw, as a machine that cannot say would.</summary>
    public bool MemoryFails { get; set; }

    /// <inheritdoc />
    public bool NetworkReachable { get; set; } = true;

    /// <inheritdoc />
    public string AppVersion { get; set; } = "1.0";

    /// <inheritdoc />
    public DateTime Now { get; set; } = new(2024, 1, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>Whether allowed links "open"; clear it to act out a desktop with no handler.</summary>
    public bool LinksOpen { get; set; } = true;

    /// <summary>The links that were opened, in order; refused links are not recorded.</summary>
    public List<string> OpenedLinks { get; } = [];

    /// <summary>The texts passed to <see cref="Share"/>, in order.</summary>
    public List<string> Shares { get; } = [];

    /// <summary>The value of <see cref="Now"/> at each <see cref="Vibrate"/> call.</summary>
    public List<DateTime> Vibrations { get; } = [];

    /// <inheritdoc />
    public void Vibrate() => Vibrations.Add(Now);

    /// <inheritdoc />
    /// <remarks>Refuses the same links as <see cref="SystemDevice"/>, so a test sees what a player would.</remarks>
    public bool OpenLink(string url)
    {
        if (!SystemDevice.IsAllowedLink(url) || !LinksOpen)
        {
            return false;
        }

        OpenedLinks.Add(url);
        return true;
    }

    /// <inheritdoc />
    public void Share(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Shares.Add(text);
    }
}
