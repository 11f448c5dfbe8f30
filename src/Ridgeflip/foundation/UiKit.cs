using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>Builds the game's standard widgets in code (lists whose length comes from data), in the look of the content-made panels.</summary>
public static class UiKit
{
    /// <summary>Button face colour.</summary>
    public static readonly Rgba Accent = Rgba.Parse("#F2A12E");
    /// <summary>Panel colour.</summary>
    public static readonly Rgba Panel = Rgba.Parse("#1C2433E6");
    /// <summary>Light text colour.</summary>
    public static readonly Rgba Light = Rgba.Parse("#F4F6FA");
    /// <summary>The ring around the widget the keys or the pad have picked: a cold, bright blue that stands out on the orange buttons and the dark panels alike.</summary>
    public static readonly Rgba FocusRing = Rgba.Parse("#4FD8FF");

    /// <summary>An object with a rectangle under <paramref name="parent"/>, anchored at <paramref name="anchor"/> (y up) with a size and offset in reference pixels.</summary>
    public static SceneObject Rect(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.AddComponent<UIRect>().Place(anchor, size, position);
        return o;
    }

    /// <summary>A text label filling its own rectangle.</summary>
    public static Text Label(Transform parent, string name, string content, float size, Vector2 anchor, Vector2 box, Vector2 position = default, bool bold = false)
    {
        var o = Rect(parent, name, anchor, box, position);
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Bold = bold;
        t.Color = Light;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a centred caption; <paramref name="onClick"/> runs on each click.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position, Action onClick, Rgba? face = null, float fontSize = 34f)
    {
        var o = Rect(parent, name, anchor, size, position);
        var img = o.AddComponent<Image>();
        img.Color = face ?? Accent;
        img.CornerRadius = Math.Min(size.Y * 0.3f, 24f);
        var b = o.AddComponent<Button>();
        b.Clicked += onClick;
        var caption_ = Label(o.Transform, "Caption", caption, fontSize, new Vector2(0.5f, 0.5f), size, default, bold: true);
        caption_.Color = Rgba.Parse("#1B1B1F");
        return b;
    }
}
