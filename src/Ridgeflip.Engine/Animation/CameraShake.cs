using System.Numerics;
using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Animation;

/// <summary>
/// Shakes the object it sits on by offsetting its local position from where it rests. Each
/// <see cref="Shake"/> fades in, holds nothing and fades out; while no shake runs the object is back at
/// exactly its rest position. The noise is a fixed sum of sines per axis, so a shake is the same every run,
/// and nothing is allocated per frame.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>Largest offset of the running shake at full strength (m).</summary>
    public float Magnitude { get; private set; }
    /// <summary>How fast the offset wanders (noise cycles a second).</summary>
    public float Roughness { get; private set; }
    /// <summary>Time to reach full strength (s).</summary>
    public float FadeInTime { get; private set; }
    /// <summary>Time from full strength back to rest (s).</summary>
    public float FadeOutTime { get; private set; }
    /// <summary>True while a shake moves the object.</summary>
    public bool IsShaking { get; private set; }

    private Vector3 rest;
    private float age;
    private float phase;

    /// <summary>Starts a shake, replacing one that is running.</summary>
    /// <param name="magnitude">Largest offset at full strength (m).</param>
    /// <param name="roughness">Noise cycles a second.</param>
    /// <param name="fadeIn">Seconds to full strength; 0 starts at full strength.</param>
    /// <param name="fadeOut">Seconds from full strength back to rest.</param>
    public void Shake(float magnitude, float roughness, float fadeIn, float fadeOut)
    {
        if (!IsShaking) rest = Transform.LocalPosition;
        Magnitude = magnitude;
        Roughness = roughness;
        FadeInTime = MathF.Max(0f, fadeIn);
        FadeOutTime = MathF.Max(0f, fadeOut);
        age = 0f;
        IsShaking = true;
    }

    /// <summary>Ends the running shake at once and puts the object back at rest.</summary>
    public void Stop()
    {
        if (!IsShaking) return;
        // Written back, not subtracted: adding and taking off offsets would leave float crumbs.
        Transform.LocalPosition = rest;
        IsShaking = false;
    }

    /// <summary>Strength (0 to 1) of a shake <paramref name="t"/> seconds after it started.</summary>
    public float StrengthAt(float t)
    {
        if (t < 0f) return 0f;
        if (t < FadeInTime) return t / FadeInTime;
        float o = t - FadeInTime;
        if (o >= FadeOutTime) return 0f;
        return 1f - o / FadeOutTime;
    }

    /// <inheritdoc />
    protected internal override void LateUpdate()
    {
        if (!IsShaking) return;
        float dt = Runtime.Time.DeltaTime;
        age += dt;
        phase += dt * Roughness;
        float s = StrengthAt(age);
        if (age >= FadeInTime + FadeOutTime) { Stop(); return; }
        var offset = new Vector3(Noise(phase, 0.0f), Noise(phase, 1.7f), Noise(phase, 3.1f) * 0.5f) * (Magnitude * s * 0.1f);
        Transform.LocalPosition = rest + offset;
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Stop();

    // Three incommensurate sines: smooth, in [-1, 1], and the same for the same phase.
    private static float Noise(float p, float seed)
        => (MathF.Sin(p * 6.283f + seed) + 0.6f * MathF.Sin(p * 11.71f + seed * 2.3f) + 0.3f * MathF.Sin(p * 23.9f + seed * 4.1f)) / 1.9f;
}
