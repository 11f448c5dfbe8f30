using System.Text;
using System.Text.Json;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Sdk;

/// <summary>What the analytics service's dependency check found.</summary>
public enum DependencyStatus
{
    /// <summary>Everything it needs is there.</summary>
    Available,
    /// <summary>A dependency is switched off.</summary>
    UnavailableDisabled,
    /// <summary>A dependency is broken.</summary>
    UnavailableInvalid,
    /// <summary>A dependency is missing.</summary>
    UnavailableMissing,
    /// <summary>Unavailable for another reason.</summary>
    UnavailableOther,
}

/// <summary>One analytics event as written.</summary>
/// <param name="Name">Event name.</param>
/// <param name="Parameter">Parameter name, or null.</param>
/// <param name="Value">Parameter value, or null.</param>
public sealed record AnalyticsEvent(string Name, string? Parameter, string? Value);

/// <summary>
/// The analytics service. Nothing leaves the machine: every event is written as one JSON line to
/// analytics.jsonl in the data folder (kept in memory only when the progress store has no folder).
/// </summary>
public static class AnalyticsSdk
{
    /// <summary>The log's file name in the data folder.</summary>
    public const string FileName = "analytics.jsonl";

    /// <summary>How many recent events <see cref="Written"/> keeps in memory; the file keeps them all.</summary>
    public const int KeptInMemory = 1000;

    private static readonly List<AnalyticsEvent> written = new();
    private static bool fileChecked;

    /// <summary>The events written in this run, in order: the last <see cref="KeptInMemory"/> of them at most.</summary>
    public static IReadOnlyList<AnalyticsEvent> Written => written;
    /// <summary>True while collection is on.</summary>
    public static bool CollectionEnabled { get; private set; }
    /// <summary>User properties set.</summary>
    public static Dictionary<string, string> UserProperties { get; } = new(StringComparer.Ordinal);
    /// <summary>The inactivity time-out after which a new session starts.</summary>
    public static TimeSpan SessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);

    internal static void Reset()
    {
        written.Clear();
        fileChecked = false;
        CollectionEnabled = false;
        UserProperties.Clear();
        SessionTimeout = TimeSpan.FromMinutes(30);
    }

    /// <summary>The log file of this run, or null when it lives in memory only.</summary>
    public static string? LogPath => AdServices.DataDir is { } d ? Path.Combine(d, FileName) : null;

    /// <summary>Checks (and where it can, fixes) the service's dependencies; <paramref name="continuation"/> follows on the main thread.</summary>
    public static void CheckAndFixDependencies(Action<DependencyStatus> continuation)
    {
        var status = AdServices.Settings.AnalyticsAvailable ? DependencyStatus.Available : DependencyStatus.UnavailableOther;
        AdServices.Pump.Post(0.25f, () => continuation(status));
    }

    /// <summary>Switches collection on or off; nothing is written while it is off.</summary>
    public static void SetCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    /// <summary>Sets a user property.</summary>
    public static void SetUserProperty(string name, string value) => UserProperties[name] = value;

    /// <summary>Sets the inactivity time-out.</summary>
    public static void SetSessionTimeout(TimeSpan timeout) => SessionTimeout = timeout;

    /// <summary>Logs an event without parameters.</summary>
    public static void LogEvent(string name) => Write(new AnalyticsEvent(name, null, null));

    /// <summary>Logs an event with one string parameter.</summary>
    public static void LogEvent(string name, string parameter, string value) => Write(new AnalyticsEvent(name, parameter, value));

    /// <summary>True for a name the service takes: a letter, then letters, digits and underscores, at most 40 in all.</summary>
    public static bool IsValidName(string? name)
        => !string.IsNullOrEmpty(name) && name.Length <= 40 && char.IsAsciiLetter(name[0]) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static void Write(AnalyticsEvent e)
    {
        if (!CollectionEnabled) return;
        if (!IsValidName(e.Name) || (e.Parameter != null && !IsValidName(e.Parameter)))
            throw new ArgumentException($"'{e.Name}' is not a valid event or parameter name");
        // The service cuts long values rather than refuse them.
        if (e.Value is { Length: > 100 }) e = e with { Value = e.Value[..100] };
        // A long session must not grow memory with every event: drop the older half at the cap.
        if (written.Count >= KeptInMemory) written.RemoveRange(0, KeptInMemory / 2);
        written.Add(e);
        if (LogPath is not { } path) return;
        if (!fileChecked)
        {
            fileChecked = true;
            Log.RollIfLarger(path, Log.RollBytes);
        }
        try { File.AppendAllText(path, Line(e) + "\n"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The analytics log could not be written: {ex.Message}");
        }
    }

    private static string Line(AnalyticsEvent e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("at", Math.Round(AdServices.Runtime.Time.UnscaledElapsed, 3));
            w.WriteString("event", e.Name);
            if (e.Parameter != null)
            {
                w.WriteStartObject("params");
                w.WriteString(e.Parameter, e.Value ?? "");
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
