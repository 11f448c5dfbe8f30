using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Audio;

/// <summary>
/// Named volume parameters in decibels that scale output groups. A source sends its sound to one group
/// (<see cref="AudioSource.OutputGroup"/>); the group's gain is the product of the gains of every parameter
/// bound to it. 0 dB leaves a group unattenuated, <see cref="SilentDecibels"/> and below silence it exactly,
/// and values are kept within [<see cref="SilentDecibels"/>, <see cref="MaxDecibels"/>]. Out of the box
/// <see cref="MusicVolume"/> scales <see cref="MusicGroup"/> and <see cref="SoundVolume"/> scales
/// <see cref="EffectsGroup"/>; the game exposes more with <see cref="Expose"/>. Parameter and group names
/// are case-sensitive. There is one mixer per <see cref="AudioSystem"/>.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The group music beds play through.</summary>
    public const string MusicGroup = "Music";

    /// <summary>The group every other sound plays through, and where sources with an unknown group end up.</summary>
    public const string EffectsGroup = "Effects";

    /// <summary>The parameter that scales <see cref="MusicGroup"/>.</summary>
    public const string MusicVolume = "MusicVolume";

    /// <summary>The parameter that scales <see cref="EffectsGroup"/>.</summary>
    public const string SoundVolume = "SfxVolume";

    /// <summary>The lowest level; at or below it a parameter silences its groups exactly.</summary>
    public const float SilentDecibels = -80f;

    /// <summary>The highest level a parameter takes (a gain of 10).</summary>
    public const float MaxDecibels = 20f;

    internal sealed class Parameter(string name)
    {
        public readonly string Name = name;
        public float Decibels;
        public Group[] Groups = [];
    }

    internal sealed class Group(string name)
    {
        public readonly string Name = name;
        public readonly List<Parameter> Parameters = new();
        public float Gain = 1f;

        public void Recompute()
        {
            float g = 1f;
            foreach (var p in Parameters) g *= DecibelsToGain(p.Decibels);
            Gain = g;
        }
    }

    private readonly Dictionary<string, Parameter> parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Group> groups = new(StringComparer.Ordinal);

    internal AudioMixer()
    {
        Effects = GroupNamed(EffectsGroup);
        Expose(MusicVolume, MusicGroup);
        Expose(SoundVolume, EffectsGroup);
    }

    internal Group Effects { get; }

    /// <summary>The mixer of the current runtime's audio system.</summary>
    public static AudioMixer Main => AudioSystem.Of(Runtime.Current).Mixer;

    /// <summary>
    /// Exposes a parameter at 0 dB that scales the named groups (created when new). Exposing a name again
    /// binds it to these groups instead and keeps its value.
    /// </summary>
    public void Expose(string name, params string[] groupNames)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(groupNames);
        if (!parameters.TryGetValue(name, out var p)) parameters[name] = p = new Parameter(name);
        foreach (var g in p.Groups) { g.Parameters.Remove(p); g.Recompute(); }
        var bound = new List<Group>();
        foreach (var gn in groupNames)
        {
            ArgumentException.ThrowIfNullOrEmpty(gn, nameof(groupNames));
            var g = GroupNamed(gn);
            if (bound.Contains(g)) continue;
            bound.Add(g);
            g.Parameters.Add(p);
            g.Recompute();
        }
        p.Groups = bound.ToArray();
    }

    /// <summary>Sets a parameter in decibels, clamped to [-80, 20]; false (and nothing changes) for an unknown name or NaN.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (float.IsNaN(decibels) || !parameters.TryGetValue(name, out var p)) return false;
        p.Decibels = Math.Clamp(decibels, SilentDecibels, MaxDecibels);
        foreach (var g in p.Groups) g.Recompute();
        return true;
    }

    /// <summary>Reads a parameter in decibels; false (and 0) for an unknown name.</summary>
    public bool GetFloat(string name, out float decibels)
    {
        if (parameters.TryGetValue(name, out var p)) { decibels = p.Decibels; return true; }
        decibels = 0f;
        return false;
    }

    /// <summary>The linear gain a group's sources play at now (1 for a group no parameter scales or that does not exist).</summary>
    public float GroupGain(string group) => FindGroup(group)?.Gain ?? 1f;

    internal Group? FindGroup(string name) => groups.TryGetValue(name, out var g) ? g : null;

    private Group GroupNamed(string name)
    {
        if (!groups.TryGetValue(name, out var g)) groups[name] = g = new Group(name);
        return g;
    }

    /// <summary>Linear gain of a level: 10^(dB/20) within [-80, 20] dB, exactly 0 at -80 dB and below (and for NaN).</summary>
    public static float DecibelsToGain(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= SilentDecibels) return 0f;
        return MathF.Pow(10f, Math.Min(decibels, MaxDecibels) / 20f);
    }

    /// <summary>The level of a linear gain, for sliders that run 0..1: 20·log10(gain), clamped to [-80, 20]; -80 for 0 and below.</summary>
    public static float GainToDecibels(float gain)
    {
        if (float.IsNaN(gain) || gain <= 0f) return SilentDecibels;
        return Math.Clamp(20f * MathF.Log10(gain), SilentDecibels, MaxDecibels);
    }
}
