using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Tests.UI;

/// <summary>A fresh runtime with the UI system, one canvas and helpers to place widgets and drive pointers.</summary>
internal sealed class UIScene : IDisposable
{
    public readonly Runtime Rt;
    public readonly UISystem UI;
    public readonly SceneObject Canvas;
    /// <summary>Button events in the order they were delivered, as "Name:press", "Name:release", "Name:click".</summary>
    public readonly List<string> Events = new();

    public UIScene(float width = 1920, float height = 1080)
    {
        Rt = new Runtime { ScreenSize = new Vector2(width, height) };
        UI = UISystem.Install(Rt, new NullRenderer().Text);
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    /// <summary>A rectangle of <paramref name="size"/> reference pixels around one anchor point of its parent.</summary>
    public SceneObject Rect(string name, SceneObject? parent, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent((parent ?? Canvas).Transform, worldPositionStays: false);
        o.AddComponent<UIRect>().Place(anchor, size, position);
        return o;
    }

    /// <summary>A canvas sorted above the test canvas whose image covers the whole window, so nothing under it is reachable.</summary>
    public SceneObject Veil()
    {
        var veilCanvas = new SceneObject("VeilCanvas");
        veilCanvas.AddComponent<Canvas>().SortOrder = 3;
        var veil = Rect("Veil", veilCanvas, Vector2.Zero, Vector2.Zero);
        veil.GetComponent<UIRect>()!.Stretch();
        veil.AddComponent<Image>();
        return veilCanvas;
    }

    /// <summary>A 200 x 100 button with an image, centred at <paramref name="position"/> from the canvas centre, that logs its events.</summary>
    public Button Button(string name, Vector2 position = default, SceneObject? parent = null)
    {
        var o = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(200, 100), position);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.Pressed += () => Events.Add(name + ":press");
        b.Released += () => Events.Add(name + ":release");
        b.Clicked += () => Events.Add(name + ":click");
        return b;
    }

    public static Vector2 Centre(Component c) => c.Owner.GetComponent<UIRect>()!.ScreenRect.Center;

    public void Frame() => Rt.Frame(1.0 / 60.0);

    public void MouseDown(Vector2 at) { Rt.Input.MousePosition = at; Rt.Input.SetMouse(true); Frame(); }
    public void MouseMove(Vector2 at) { Rt.Input.MousePosition = at; Frame(); }
    public void MouseUp(Vector2 at) { Rt.Input.MousePosition = at; Rt.Input.SetMouse(false); Frame(); }

    /// <summary>Sets the touch points held in the next frame and runs it.</summary>
    public void Touches(params (int Id, Vector2 At)[] points)
    {
        Rt.Input.Touches.Clear();
        foreach (var p in points) Rt.Input.Touches.Add((p.Id, p.At));
        Frame();
    }

    public string TakeEvents()
    {
        var s = string.Join(" ", Events);
        Events.Clear();
        return s;
    }

    public void Dispose() => Rt.Dispose();
}
