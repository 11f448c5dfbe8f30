using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>
/// The level's camera intro on the bike's camera target: when its animator enters the "intro" state the
/// target starts far ahead and above and sweeps back to the bike, so the follow camera shows the way
/// before the ride.
/// </summary>
public class CameraIntro : Component
{
    /// <summary>Where the target starts, relative to the bike.</summary>
    public Vector3 from = new(22f, 7f, 0f);
    /// <summary>Seconds of the sweep.</summary>
    public float duration = 1.2f;
    private float t = -1;

    /// <inheritdoc />
    protected override void Start()
    {
        var anim = GetComponent<Animator>();
        if (anim != null) anim.StateChanged += s => { if (s == "intro") { t = 0; Transform.LocalPosition = from; } };
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (t < 0) return;
        t = MathF.Min(1, t + Runtime.Time.DeltaTime / MathF.Max(0.05f, duration));
        Transform.LocalPosition = from * (1 - Tween.Curve(Ease.InOutSine, t));
        if (t >= 1) t = -1;
    }
}
