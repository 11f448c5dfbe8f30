using System.Numerics;

namespace Ridgeflip;

/// <summary>
/// The editor's side view of the riding plane: the point in the middle of the screen and how many metres one
/// screen pixel spans. The camera looks straight along -z from far enough out that the plane fills the view at
/// that scale, so a point on the plane and its pixel convert both ways without a ray cast.
/// </summary>
public sealed class EditorView
{
    /// <summary>Field of view of the editor's camera, in degrees (vertical).</summary>
    public const float FieldOfView = 40f;

    /// <summary>Closest and farthest zoom, in metres per pixel.</summary>
    public const float MinScale = 0.005f, MaxScale = 1.2f;

    /// <summary>The point of the plane in the middle of the screen.</summary>
    public Vector2 Centre { get; set; }

    private float scale = 0.05f;

    /// <summary>Metres one screen pixel spans.</summary>
    public float MetresPerPixel { get => scale; set => scale = Math.Clamp(value, MinScale, MaxScale); }

    /// <summary>The camera's distance from the plane that shows it at this scale on a screen <paramref name="height"/> pixels high.</summary>
    public float CameraDistance(float height) => MetresPerPixel * height / 2 / MathF.Tan(FieldOfView * MathF.PI / 360);

    /// <summary>The pixel (y down) where a point of the plane appears.</summary>
    public Vector2 ToScreen(Vector2 world, Vector2 screen) => screen / 2 + new Vector2(world.X - Centre.X, Centre.Y - world.Y) / MetresPerPixel;

    /// <summary>The point of the plane under a pixel.</summary>
    public Vector2 ToWorld(Vector2 pixel, Vector2 screen) => Centre + new Vector2(pixel.X - screen.X / 2, screen.Y / 2 - pixel.Y) * MetresPerPixel;

    /// <summary>Zooms by <paramref name="factor"/> (below 1 closer) keeping the point under <paramref name="pixel"/> where it is.</summary>
    public void Zoom(float factor, Vector2 pixel, Vector2 screen)
    {
        var under = ToWorld(pixel, screen);
        MetresPerPixel *= factor;
        Centre += under - ToWorld(pixel, screen);
    }

    /// <summary>Moves the view by a drag of <paramref name="pixels"/>: the plane follows the pointer.</summary>
    public void Drag(Vector2 pixels) => Centre += new Vector2(-pixels.X, pixels.Y) * MetresPerPixel;

    /// <summary>Fits the stretch of ground from <paramref name="min"/> to <paramref name="max"/> into the screen, leaving
    /// <paramref name="panel"/> pixels on the right for the side panel.</summary>
    public void Fit(Vector2 min, Vector2 max, Vector2 screen, float panel)
    {
        var size = Vector2.Max(max - min, new Vector2(10, 10));
        float usable = Math.Max(200, screen.X - panel);
        MetresPerPixel = Math.Max(size.X / (usable * 0.9f), size.Y / (screen.Y * 0.6f));
        var mid = (min + max) / 2;
        // The middle of the free part of the screen, not of the whole screen.
        Centre = new Vector2(mid.X + panel / 2 * MetresPerPixel, mid.Y);
    }

    /// <summary>A copy, for keeping across a test ride.</summary>
    public EditorView Copy() => new() { Centre = Centre, MetresPerPixel = MetresPerPixel };
}
