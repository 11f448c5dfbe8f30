using System.Numerics;
using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Animation;

/// <summary>What a <see cref="Tween"/> animates.</summary>
public enum TweenProperty
{
    /// <summary>The object's local scale (uniform).</summary>
    Scale,
    /// <summary>The object's local position, from <see cref="Tween.From"/> to <see cref="Tween.To"/>.</summary>
    Position,
    /// <summary>Local rotation about z in degrees (a needle).</summary>
    RotationZ,
}

/// <summary>Easing curves.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Fast start, gentle end.</summary>
    OutQuad,
    /// <summary>Gentle start and end.</summary>
    InOutSine,
    /// <summary>Overshoots and settles (a pop).</summary>
    OutBack,
}

/// <summary>
/// A small property animation on its object, restartable by id (<see cref="Tweens.Restart"/>): scale pops,
/// slides and needle swings. Runs on scaled time unless <see cref="Unscaled"/>; <see cref="Loops"/> of -1
/// repeats for ever, going back and forth when <see cref="YoYo"/>.
/// </summary>
public sealed class Tween : Component
{
    /// <summary>Id that restarts select by.</summary>
    public string Id = "";
    /// <summary>The animated property.</summary>
    public TweenProperty Property;
    /// <summary>Start value (x is used for scale and rotation).</summary>
    public Vector3 From = Vector3.One;
    /// <summary>End value.</summary>
    public Vector3 To = Vector3.One;
    /// <summary>Seconds.</summary>
    public float Duration = 0.3f;
    /// <summary>Curve.</summary>
    public Ease Ease = Ease.OutBack;
    /// <summary>Extra runs after the first (-1 for ever).</summary>
    public int Loops;
    /// <summary>Loops go back and forth.</summary>
    public bool YoYo;
    /// <summary>Start when the object wakes.</summary>
    public bool AutoPlay;
    /// <summary>Run on real time (menus while paused).</summary>
    public bool Unscaled;

    private float t;
    private int loop;
    private bool playing;

    /// <summary>True while it runs.</summary>
    public bool IsPlaying => playing;

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (AutoPlay) Restart();
    }

    /// <summary>Starts again from the beginning.</summary>
    public void Restart()
    {
        t = 0;
        loop = 0;
        playing = true;
        Apply(0);
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (!playing) return;
        t += Unscaled ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.DeltaTime;
        float d = MathF.Max(1e-4f, Duration);
        while (t >= d && playing)
        {
            if (Loops >= 0 && loop >= Loops) { Apply(YoYo && loop % 2 == 1 ? 0 : 1); playing = false; return; }
            t -= d;
            loop++;
        }
        float u = t / d;
        if (YoYo && loop % 2 == 1) u = 1 - u;
        Apply(u);
    }

    private void Apply(float u)
    {
        float k = Curve(Ease, u);
        var v = From + (To - From) * k;
        switch (Property)
        {
            case TweenProperty.Scale: Transform.LocalScale = new Vector3(v.X, v.X, v.X); break;
            case TweenProperty.Position: Transform.LocalPosition = v; break;
            case TweenProperty.RotationZ: Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v.X * MathX.Deg2Rad); break;
        }
    }

    /// <summary>The eased fraction of <paramref name="u"/> (0..1).</summary>
    public static float Curve(Ease e, float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return e switch
        {
            Ease.OutQuad => 1 - (1 - u) * (1 - u),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * u) - 1) / 2,
            Ease.OutBack => 1 + 2.70158f * MathF.Pow(u - 1, 3) + 1.70158f * MathF.Pow(u - 1, 2),
            _ => u,
        };
    }
}

/// <summary>Restarting tweens by id.</summary>
public static class Tweens
{
    /// <summary>Restarts every tween with this id on the object and its children; the count restarted.</summary>
    public static int Restart(SceneObject? target, string id)
    {
        return target == null ? 0 : RestartIn(target, id);
    }

    // Walked in place rather than through a list of the tweens, so a pop on a panel makes no garbage.
    private static int RestartIn(SceneObject o, string id)
    {
        int n = 0;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Tween { IsDestroyed: false } t && t.Id == id) { t.Restart(); n++; }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) n += RestartIn(children[i].Owner, id);
        return n;
    }
}
