using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Engine.UI;

/// <summary>
/// The UI of a runtime flattened in draw order: every visible graphic with its window rectangle, opacity,
/// whether it blocks rays and the clip of the scroll views around it, and every live button. Rebuilt by
/// walking the canvases; the lists keep their capacity, so a steady UI allocates nothing.
/// </summary>
internal sealed class UITree
{
    internal struct Entry
    {
        public UIGraphic Graphic;
        public PixelRect Rect;
        public float Alpha;
        public float Scale;
        public bool Blocks;
        /// <summary>True when a clipping scroll view encloses the graphic; it then shows and takes pointers only inside <see cref="Clip"/>.</summary>
        public bool Clipped;
        public PixelRect Clip;
    }

    // Room for the busiest screens (a level's HUD with its completion board open, the garage) from the start, so
    // the frame a board first opens does not grow them.
    private readonly List<Canvas> canvases = new(16);
    private readonly List<Entry> entries = new(1024);
    private readonly List<Button> buttons = new(128);
    private readonly UIShapes.Scratch scratch = new();

    /// <summary>Changes with every rebuild, so buttons can tell whether the last one saw them.</summary>
    public int Stamp { get; private set; }

    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>The button to ring as the key focus, or null; it is ringed only while it is live and interactable in this tree.</summary>
    public Button? Focus;
    /// <summary>The ring's colour, width and distance from the button's edge (reference pixels).</summary>
    public Rgba FocusColor = Rgba.White;
    public float FocusWidth = 7f, FocusGap = 5f;

    // Where the focused button fell in the last walk: the last entry of its own graphics and children (the ring
    // goes over them), its window rectangle, corner radius and opacity.
    private int ringAfter = -1;
    private PixelRect ringRect;
    private float ringRadius, ringAlpha, ringScale;
    public List<Button> Buttons => buttons;

    public void Collect(Runtime rt)
    {
        Stamp++;
        ringAfter = -1;
        entries.Clear();
        buttons.Clear();
        canvases.Clear();
        var all = rt.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not Canvas c || !c.IsActiveAndEnabled) continue;
            // Stable insertion by sort order: equal orders keep creation order.
            int at = canvases.Count;
            while (at > 0 && canvases[at - 1].SortOrder > c.SortOrder) at--;
            canvases.Insert(at, c);
        }
        var screen = rt.ScreenSize;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var frame = UIFrame.Screen(screen, c.ReferenceResolution);
            Visit(c.Owner, frame, 1f, true, true, isRoot: true, clipped: false, clip: default);
        }
    }

    private void Visit(SceneObject o, in UIFrame parent, float alpha, bool interactable, bool blocks, bool isRoot, bool clipped, PixelRect clip)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        UIRect? rect = null;
        bool clipsChildren = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UIRect r when rect == null: rect = r; break;
                case ScrollRect sr when sr.Enabled && !sr.IsDestroyed && sr.ClipContent: clipsChildren = true; break;
                case UIGroup g when g.Enabled && !g.IsDestroyed:
                    alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                    interactable &= g.Interactable;
                    blocks &= g.BlocksRaycasts;
                    break;
            }
        }
        var frame = isRoot || rect == null ? parent : rect.Layout(parent);
        var screenRect = frame.ToScreen();
        float scale = frame.CanvasScale * frame.UniformScale;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is UIGraphic g)
            {
                g.LastRect = screenRect;
                entries.Add(new Entry { Graphic = g, Rect = screenRect, Alpha = alpha, Scale = scale, Blocks = blocks && g.RaycastTarget, Clipped = clipped, Clip = clip });
            }
            else if (c is Button b)
            {
                b.GroupInteractable = interactable;
                b.SeenStamp = Stamp;
                buttons.Add(b);
            }
        }
        if (clipsChildren)
        {
            clip = clipped ? Intersect(clip, screenRect) : screenRect;
            clipped = true;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Owner;
            if (child.GetComponent<Canvas>() != null) continue; // drawn as a root of its own
            Visit(child, frame, alpha, interactable, blocks, isRoot: false, clipped, clip);
        }
        if (Focus != null && o == Focus.Owner && entries.Count > 0)
        {
            ringAfter = entries.Count - 1;
            ringRect = screenRect;
            ringRadius = (o.GetComponent<Image>() is { Enabled: true } img ? img.CornerRadius : 0f) * scale;
            ringAlpha = alpha;
            ringScale = frame.CanvasScale;
        }
    }

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        return new PixelRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static bool Overlaps(PixelRect a, PixelRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>Index of the topmost ray-blocking graphic under <paramref name="p"/>, or -1.</summary>
    public int HitTest(Vector2 p)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Blocks && e.Rect.Contains(p) && (!e.Clipped || e.Clip.Contains(p))) return i;
        }
        return -1;
    }

    /// <summary>The button a press at <paramref name="p"/> reaches: the nearest one at or above the topmost blocking graphic.</summary>
    public Button? ButtonAt(Vector2 p)
    {
        int hit = HitTest(p);
        if (hit < 0) return null;
        for (var t = entries[hit].Graphic.Owner.Transform; t != null; t = t.Parent)
        {
            var b = t.Owner.GetComponent<Button>();
            if (b != null && b.Enabled) return b;
            if (t.Owner.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>The innermost scroll view the player can scroll that encloses the topmost blocking graphic under <paramref name="p"/>, or null.</summary>
    public ScrollRect? ScrollAt(Vector2 p)
    {
        int hit = HitTest(p);
        if (hit < 0) return null;
        for (var t = entries[hit].Graphic.Owner.Transform; t != null; t = t.Parent)
        {
            var s = t.Owner.GetComponent<ScrollRect>();
            if (s != null && s.IsActiveAndEnabled && s.TakesPointer) return s;
            if (t.Owner.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>True when the button is live in this tree and takes pointers.</summary>
    public bool Usable(Button b) => !b.IsDestroyed && b.SeenStamp == Stamp && b.IsActiveAndEnabled && b.Interactable && b.GroupInteractable;

    /// <summary>True when the last walk found the focused button live and interactable, so <see cref="Paint"/> rings it.</summary>
    public bool RingsFocus => ringAfter >= 0 && Focus != null && Usable(Focus);

    private void PaintRing(IUIPainter painter)
    {
        if (!RingsFocus) return;
        var color = FocusColor.Fade(ringAlpha);
        if (color.A == 0) return;
        int n = UIShapes.Ring(ringRect, ringRadius, FocusGap * ringScale, FocusWidth * ringScale, scratch);
        if (n > 0) painter.Triangles(scratch.Ring.AsSpan(0, n), color);
    }

    public void Paint(IUIPainter painter)
    {
        bool clipping = false;
        PixelRect current = default;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Clipped)
            {
                // Wholly outside its view: nothing of it would show.
                if (!Overlaps(e.Rect, e.Clip)) continue;
                if (!clipping || current != e.Clip) { painter.SetClip(e.Clip); clipping = true; current = e.Clip; }
            }
            else if (clipping) { painter.SetClip(null); clipping = false; }
            e.Graphic.Paint(new UIPaint { Rect = e.Rect, Alpha = e.Alpha, Scale = e.Scale, Painter = painter, Scratch = scratch });
            if (i == ringAfter) PaintRing(painter);
        }
        if (clipping) painter.SetClip(null);
    }
}
