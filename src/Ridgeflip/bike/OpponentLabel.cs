using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The opponent's name, held on screen above its bike: a label on a screen canvas that follows the point
/// <see cref="height"/> above the bike, as the drawing camera sees it, and hides while that point is behind
/// the camera or off the screen.
/// </summary>
public class OpponentLabel : Component
{
    /// <summary>The name's text.</summary>
    public Text? label;
    /// <summary>Metres above the followed point.</summary>
    public float height = 1.9f;
    [RuntimeState] private Transform? target;

    /// <summary>Shows <paramref name="name"/> above <paramref name="follow"/>.</summary>
    public void Show(string name, Transform? follow)
    {
        target = follow;
        if (label != null) label.Content = name.Length > 0 ? name : "Rival";
    }

    /// <summary>Where a world point falls on the screen (pixels, y down), or null behind the camera.</summary>
    public static Vector2? ToScreen(Camera cam, Vector3 world, Vector2 screen)
    {
        var t = cam.Transform;
        Vector3 f = t.Forward, up = t.Up, right = Vector3.Cross(f, up);
        var d = world - t.Position;
        float z = Vector3.Dot(d, f);
        if (z < cam.Near) return null;
        float k = 1f / MathF.Tan(cam.FieldOfView * MathX.Deg2Rad / 2f) / z;
        float x = Vector3.Dot(d, right) * k, y = Vector3.Dot(d, up) * k;
        return new Vector2(screen.X / 2f + x * screen.Y / 2f, screen.Y / 2f - y * screen.Y / 2f);
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        var rect = label?.Owner.GetComponent<UIRect>();
        if (rect == null || label == null) return;
        var cam = Camera.Active(Runtime);
        Vector2 screen = Runtime.ScreenSize;
        Vector2? at = target == null || cam == null ? null : ToScreen(cam, target.Position + new Vector3(0, height, 0), screen);
        bool shown = at is { } p && p.X > -100 && p.X < screen.X + 100 && p.Y > -50 && p.Y < screen.Y + 50;
        if (label.Owner.ActiveSelf != shown) label.Owner.SetActive(shown);
        if (!shown) return;
        float scale = Canvas.ScaleFor(screen, Canvas.DefaultReference);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(at!.Value.X, screen.Y - at.Value.Y) / scale;
    }
}
