using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>The progress store of the running game, by key. A missing key reads as 0, 0.0 or the empty string.</summary>
public static class Prefs
{
    private static Engine.Platform.ProgressStore S => Runtime.Current.Prefs;
    /// <summary>Integer value, or <paramref name="def"/>.</summary>
    public static int GetInt(string key, int def = 0) => S.GetInt(key, def);
    /// <summary>Float value, or <paramref name="def"/>.</summary>
    public static float GetFloat(string key, float def = 0f) => S.GetFloat(key, def);
    /// <summary>String value, or <paramref name="def"/>.</summary>
    public static string GetString(string key, string def = "") => S.GetString(key, def);
    /// <summary>Writes an integer (durable at once).</summary>
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    /// <summary>Writes a float (durable at once).</summary>
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    /// <summary>Writes a string (durable at once).</summary>
    public static void SetString(string key, string value) => S.SetString(key, value);
    /// <summary>True when the key exists.</summary>
    public static bool HasKey(string key) => S.HasKey(key);
    /// <summary>Removes the key.</summary>
    public static void DeleteKey(string key) => S.DeleteKey(key);
}
