using System.Numerics;
using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.UI;

/// <summary>
/// A scroll view. Its object's rectangle is the viewport; <see cref="Content"/> is a larger rectangle inside
/// it, authored at its start position (its left edge on the viewport's left edge, its top edge on the
/// viewport's top edge), which the view slides to show the rest.
/// <para>
/// <see cref="Offset"/> is how far the content has been moved from that start, in reference pixels: x to
/// the left, y upward (revealing what lies further right or further down). It always stays within
/// 0..<see cref="MaxOffset"/>, the content's size beyond the viewport's on each axis (0 where the content
/// fits). The normalized positions express the same as a fraction of that range: 0 at the start, 1 at the
/// end, on both axes.
/// </para>
/// <para>
/// The player scrolls by pressing anywhere over a ray-blocking graphic inside the view and dragging: once
/// the pointer has moved <see cref="DragThreshold"/> reference pixels from where it went down, the drag
/// takes over and a button pressed by that pointer is released without a click. The mouse wheel over the
/// view scrolls it by <see cref="WheelStep"/> per notch (wheel up toward the start); a view that scrolls
/// horizontally only takes the wheel horizontally. <see cref="Horizontal"/> and <see cref="Vertical"/>
/// switch the player's scrolling per axis; code can move a view either way. The pointer routing is done
/// by <see cref="UISystem"/>.
/// </para>
/// <para>
/// With <see cref="ClipContent"/> on, whatever lies below the view is drawn only inside the viewport and
/// takes pointers only there, so a button scrolled out of sight cannot be pressed by a pointer (scripted
/// clicks by name still reach it).
/// </para>
/// </summary>
public sealed class ScrollRect : Component
{
    /// <summary>The rectangle that scrolls; a child of the viewport, authored at its start position.</summary>
    public UIRect? Content;

    /// <summary>The player may scroll along x.</summary>
    public bool Horizontal = true;

    /// <summary>The player may scroll along y.</summary>
    public bool Vertical;

    /// <summary>Draw and hit-test what lies below the view only inside the viewport.</summary>
    public bool ClipContent = true;

    /// <summary>Reference pixels scrolled per notch of the mouse wheel.</summary>
    public float WheelStep = 160f;

    /// <summary>Reference pixels a pointer must move before its press becomes a drag.</summary>
    public float DragThreshold = 14f;

    private Vector2 offset;
    private Vector2 rest;
    private UIRect? restOf;
    private Vector2 lastRange;

    /// <summary>True while a pointer drags the view.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>How far the content is moved from its start (reference pixels: x leftward, y upward), kept within 0..<see cref="MaxOffset"/>.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = Clamp(value, MaxOffset);
            Apply();
        }
    }

    /// <summary>The furthest the content can move on each axis: its size beyond the viewport's, in reference pixels (0 where it fits).</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (Content == null || Content.IsDestroyed || Owner == null) return Vector2.Zero;
            var view = UIFrame.Of(Owner);
            // A minimised window lays everything out at zero size; the last real range still holds.
            if (view.CanvasScale <= 0) return lastRange;
            var content = UIFrame.Of(Content.Owner);
            Vector2 range = ((content.Max - content.Min) - (view.Max - view.Min)) / view.CanvasScale;
            lastRange = Vector2.Max(Vector2.Zero, range);
            return lastRange;
        }
    }

    /// <summary>The horizontal position as a fraction of the range: 0 with the content's left edge in view, 1 with its right edge; 0 when the content fits.</summary>
    public float HorizontalNormalizedPosition
    {
        get { float r = MaxOffset.X; return r > 0 ? offset.X / r : 0f; }
        set => Offset = new Vector2(Math.Clamp(value, 0f, 1f) * MaxOffset.X, offset.Y);
    }

    /// <summary>The vertical position as a fraction of the range: 0 with the content's top edge in view, 1 with its bottom edge; 0 when the content fits.</summary>
    public float VerticalNormalizedPosition
    {
        get { float r = MaxOffset.Y; return r > 0 ? offset.Y / r : 0f; }
        set => Offset = new Vector2(offset.X, Math.Clamp(value, 0f, 1f) * MaxOffset.Y);
    }

    /// <summary>True when the player can scroll the view along some axis.</summary>
    public bool TakesPointer => Horizontal || Vertical;

    /// <summary>Moves the content with a pointer that moved <paramref name="windowDelta"/> window pixels (y down).</summary>
    internal void DragBy(Vector2 windowDelta)
    {
        float scale = UIFrame.Of(Owner).CanvasScale;
        if (scale <= 0) return;
        var d = windowDelta / scale;
        // The content follows the pointer: moving right brings back what lies to the left.
        Offset = new Vector2(Horizontal ? offset.X - d.X : offset.X, Vertical ? offset.Y - d.Y : offset.Y);
    }

    /// <summary>Scrolls by <paramref name="notches"/> of the mouse wheel (positive up, toward the start).</summary>
    internal void Wheel(float notches)
    {
        float step = notches * WheelStep;
        if (Vertical) Offset = new Vector2(offset.X, offset.Y - step);
        else if (Horizontal) Offset = new Vector2(offset.X - step, offset.Y);
    }

    /// <summary>The drag threshold in window pixels.</summary>
    internal float ThresholdPixels => DragThreshold * MathF.Max(0f, UIFrame.Of(Owner).CanvasScale);

    /// <inheritdoc />
    protected internal override void LateUpdate()
    {
        // The content or the viewport may have changed size since the last move.
        var clamped = Clamp(offset, MaxOffset);
        if (clamped != offset || !ReferenceEquals(restOf, Content)) { offset = clamped; Apply(); }
    }

    private static Vector2 Clamp(Vector2 v, Vector2 max)
        => new(Math.Clamp(v.X, 0f, max.X), Math.Clamp(v.Y, 0f, max.Y));

    private void Apply()
    {
        if (Content == null || Content.IsDestroyed) return;
        if (!ReferenceEquals(restOf, Content))
        {
            // The content's authored position is its start; offsets are measured from there.
            restOf = Content;
            rest = Content.AnchoredPosition;
        }
        Content.AnchoredPosition = rest + new Vector2(-offset.X, offset.Y);
    }
}
