using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>
/// What a wheel does to the slabs of the second mode: entering one lights it, leaving one counts it against the
/// level's total. Names and tags are the level content's contract: "slab" for slabs and lines, "slab_brumel" for
/// the parts of compound figures, name fragments choosing how a slab lights.
/// </summary>
public static class SlabLighting
{
    /// <summary>Tag of ordinary slabs and lines.</summary>
    public const string SlabTag = "slab";
    /// <summary>Tag of the parts of compound figures.</summary>
    public const string FigureTag = "slab_brumel";

    /// <summary>True for an object the slab rules act on.</summary>
    public static bool IsSlab(SceneObject o) => o.Tag is SlabTag or FigureTag;

    /// <summary>A wheel entered <paramref name="other"/>: a slab lights. Lighting twice changes nothing more.</summary>
    public static void Light(Collider other, string lightClip)
    {
        var o = other.Owner;
        string name = o.Name;
        if (o.Tag == SlabTag)
        {
            if (name.Contains("_line", StringComparison.Ordinal)) Start(o.GetComponent<Animator>());
            else if (name.Contains("lineWithSound", StringComparison.Ordinal))
            {
                Start(o.GetComponent<Animator>());
                if (o.GetComponent<AudioSource>() is { } s)
                {
                    if (lightClip.Length > 0) s.ClipName = lightClip;
                    SwitchOn(s);
                }
            }
            else
            {
                if (!name.Contains("_rainbox", StringComparison.Ordinal) && !name.Contains("rainbow_", StringComparison.Ordinal))
                {
                    if (name.Contains("_colored", StringComparison.Ordinal)) Opaque(o); else White(o);
                    if (o.GetComponent<SlabsSize>() is { } size) size.Enabled = true;
                }
                SwitchOn(o.GetComponent<AudioSource>());
            }
            HideFirstChild(o);
        }
        else if (o.Tag == FigureTag)
        {
            if (!name.Contains("Sprite_finished", StringComparison.Ordinal) && !name.Contains("flames", StringComparison.Ordinal)) White(o);
            else if (name.Contains("Sprite_finished1", StringComparison.Ordinal) || name.Contains("Sprite_finished2", StringComparison.Ordinal)) Opaque(o);
            SwitchOn(o.GetComponent<AudioSource>());
            HideFirstChild(o);
            if (o.GetComponent<Slab_chid_Trigger>() is { } figure) figure.Enabled = true;
        }
    }

    /// <summary>
    /// A wheel left <paramref name="other"/>: a slab counts (once, when it has a box collider; otherwise at every
    /// exit) up to the total, and on the levels with rings the ring's hub starts its ring.
    /// </summary>
    public static void Count(Collider other, GameManager gm, int level)
    {
        var o = other.Owner;
        if (IsSlab(o))
        {
            if (o.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
            if (GameManager.TotalLightTrigger > gm.CurrentLightTrigger) gm.CurrentLightTrigger++;
            gm.SetCounter(gm.CurrentLightTrigger, GameManager.TotalLightTrigger);
            GameManager.SliderValueforTrigger = GameManager.TotalLightTrigger > 0 ? gm.CurrentLightTrigger / GameManager.TotalLightTrigger : 0f;
        }
        if (LevelFacts.Has(LevelFact.SlabRings, 2, level) && o.Name is "Slab_cube" or "Slab_cube1")
        {
            if (o.GetComponent<BoxCollider>() is { } hub) hub.Enabled = false;
            if (o.GetComponent<slab_360>() is { } ring) ring.Enabled = true;
        }
    }

    internal static void Start(Animator? a)
    {
        if (a == null) return;
        a.Enabled = true;
        a.Play(a.DefaultState.Length > 0 ? a.DefaultState : "light");
    }

    internal static void SwitchOn(AudioSource? s)
    {
        if (s == null) return;
        s.Enabled = true;
        s.Play();
    }

    internal static void HideFirstChild(SceneObject o)
    {
        if (o.Transform.ChildCount > 0) o.Transform.GetChild(0).Owner.SetActive(false);
    }

    /// <summary>The slab's sprite tint: the renderer on its own object.</summary>
    internal static MeshRenderer? Sprite(SceneObject o) => o.GetComponent<MeshRenderer>();

    internal static void White(SceneObject o)
    {
        if (Sprite(o) is { } r) r.Color = Rgba.White;
    }

    internal static void Opaque(SceneObject o)
    {
        if (Sprite(o) is { } r) r.Color = new Rgba(r.Color.R, r.Color.G, r.Color.B, 255);
    }
}

/// <summary>A lit slab that pulses between its size and 0.15 more, or spins; one step a frame, whatever the frame rate.</summary>
public class SlabsSize : Component
{
    /// <summary>Local scale when it started.</summary>
    [RuntimeState] public System.Numerics.Vector3 OrignalScale;
    /// <summary>Change of the local scale each frame.</summary>
    [RuntimeState] public System.Numerics.Vector3 scaleChange;
    /// <summary>Spin instead of pulse.</summary>
    public bool isCircle;
    /// <summary>Spin slowly.</summary>
    public bool isSlow;

    /// <inheritdoc />
    protected override void Start()
    {
        OrignalScale = Transform.LocalScale;
        scaleChange = new System.Numerics.Vector3(-0.0015f);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (isCircle)
        {
            Transform.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, (isSlow ? 2.5f : 5f) * MathF.PI / 180f);
            return;
        }
        var s = Transform.LocalScale + scaleChange;
        Transform.LocalScale = s;
        if (s.Y < OrignalScale.Y || s.Y > OrignalScale.Y + 0.15f) scaleChange = -scaleChange;
    }
}

/// <summary>A compound slab figure: once lit, its start-up switches its parts by the figure's own name.</summary>
public class Slab_chid_Trigger : Component
{
    /// <summary>The parts the start-up switches.</summary>
    public SceneObject[] childs = [];

    /// <inheritdoc />
    protected override void Start()
    {
        var own = Owner;
        switch (own.Name)
        {
            case "flames":
                foreach (var p in Parts()) p.SetActive(true);
                break;
            case "Sprite_hidee":
                foreach (var p in Parts()) p.SetActive(false);
                break;
            case "Sprite_childEnable":
                foreach (var p in Parts()) { SlabLighting.HideFirstChild(p); p.SetActive(true); }
                break;
            case "Sprite_finished":
                if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
                SlabLighting.Start(GetComponent<Animator>());
                foreach (var p in Parts()) { SlabLighting.Start(p.GetComponent<Animator>()); HideActiveFirstChild(p); }
                break;
            case "Sprite_finished1":
                foreach (var p in Parts()) SlabLighting.Start(p.GetComponent<Animator>());
                break;
            case "Sprite_finished2":
                if (GetComponent<BoxCollider>() is { } box2) box2.Enabled = false;
                foreach (var p in Parts()) { SlabLighting.Opaque(p); HideActiveFirstChild(p); }
                break;
            case "Sprite_finished3":
                foreach (var p in Parts())
                {
                    SlabLighting.White(own);
                    p.GetComponent<Animator>()?.SetBool("second", true);
                }
                break;
            case "Sprite_bridge":
                if (childs.Length > 0 && childs[0] != null)
                {
                    SlabLighting.HideFirstChild(childs[0]);
                    SlabLighting.White(childs[0]);
                }
                for (int i = 1; i < childs.Length; i++) childs[i]?.SetActive(true);
                if (childs.Length > 1 && childs[1] != null && childs[1].Transform.ChildCount > 0)
                    SlabLighting.Start(childs[1].Transform.GetChild(0).Owner.GetComponent<Animator>());
                break;
            default:
                foreach (var p in Parts()) { SlabLighting.White(p); SlabLighting.HideFirstChild(p); }
                break;
        }
    }

    private IEnumerable<SceneObject> Parts() => childs.Where(c => c != null);

    private static void HideActiveFirstChild(SceneObject p)
    {
        if (p.Transform.ChildCount > 0 && p.Transform.GetChild(0).Owner.ActiveSelf) p.Transform.GetChild(0).Owner.SetActive(false);
    }
}

/// <summary>A ring of slabs that light one after another once its hub is counted, then the hub goes.</summary>
public class slab_360 : Component
{
    /// <summary>The ring's slabs in lighting order.</summary>
    public SceneObject[] slabObjects = [];
    /// <summary>Index of the next slab to light.</summary>
    [RuntimeState] public int count;

    /// <inheritdoc />
    protected override void Start() => InvokeRepeating(nameof(SlabEnables), 0f, Owner.Name == "Slab_cube1" ? 0.1f : 0.25f);

    /// <summary>Lights the next slab of the ring; after the last the ring is done.</summary>
    public void SlabEnables()
    {
        if (count < slabObjects.Length && slabObjects[count] is { } s)
        {
            SlabLighting.HideFirstChild(s);
            if (Owner.Name == "Slab_cube1") SlabLighting.Opaque(s);
            else if (SlabLighting.Sprite(s) is { } r) r.Color = new Rgba(0, 255, 255, 255);
        }
        count++;
        if (count < slabObjects.Length) return;
        count = 0;
        CancelInvoke(nameof(SlabEnables));
        Owner.SetActive(false);
    }
}
