using System.Globalization;
using System.Security.Cryptography;

namespace Ridgeflip;

/// <summary>
/// A fingerprint of everything a ride on one scene rides over: the scene file, its track, its set pieces and the mode layers
/// laid on that track. A replay keeps the fingerprint it was ridden on; when it no longer matches, the same
/// inputs would ride a different course, so the replay is refused instead of showing a wrong ride.
/// </summary>
public static class TrackHash
{
    /// <summary>The fingerprint of scene <paramref name="scene"/> under <paramref name="contentRoot"/> (hex, 16 characters).</summary>
    public static string Of(string contentRoot, int scene)
    {
        string nn = scene.ToString("00", CultureInfo.InvariantCulture);
        var files = new List<string>
        {
            Path.Combine(contentRoot, "scenes", nn + ".json"),
            Path.Combine(contentRoot, "tracks", nn + ".json"),
            // The set pieces stand on the riding line too: a carrier or a pad moved is another ride.
            Path.Combine(contentRoot, "setpieces", nn + ".json"),
        };
        var modes = Path.Combine(contentRoot, "modes");
        if (Directory.Exists(modes))
            // Nested folders too: a jump layout's own ground (modes/parachute/grounds) is ridden as much as its layer.
            foreach (var dir in Directory.GetDirectories(modes, "*", SearchOption.AllDirectories).OrderBy(d => d, StringComparer.Ordinal))
                files.Add(Path.Combine(dir, nn + ".json"));
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var f in files)
        {
            // The name goes in too, so a layer moved from one mode to another changes the fingerprint.
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(contentRoot, f).Replace('\\', '/') + "\n"));
            if (File.Exists(f)) sha.AppendData(File.ReadAllBytes(f));
            else sha.AppendData("-"u8);
        }
        return Convert.ToHexString(sha.GetHashAndReset())[..16].ToLowerInvariant();
    }
}
