/*
 * Compares a window whose cached canvas was repainted in part with one painted from nothing, pixel
 * by pixel. One renderer draws the scene, a knob is moved, and the same renderer draws again and
 * saves a screenshot. A second renderer with no cache then draws the unchanged scene once for the
 * reference picture. UIRepaints confirms along the way that the cache was really repainted when
 * expected. The renderers need the open window, so it is closed last.
 */
using System.Numerics;
using Raylib_cs;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;
using Camera = Ridgeflip.Engine.Rendering.Camera;
using UIImage = Ridgeflip.Engine.UI.Image;

namespace Ridgeflip.Tests;

/// <summary>The cached canvases, repainted only where they changed, show what a full paint would.</summary>
public class WindowCanvasCacheTests
{
    [Theory]
    [InlineData(0.67f)] // the scene stretched, the canvases mixed in on the way
    [InlineData(1f)]    // the scene drawn straight into the window, the canvases blended over it
    public void A_knob_moving_over_a_bar_repaints_part_of_the_cache_and_the_window_shows_what_a_fresh_paint_shows(float scale)
    {
        if (!HiddenWindow.Open("canvas cache")) return;
        string dir = Directory.CreateTempSubdirectory("ridgeflip-canvas-").FullName;
        try
        {
            using var rt = new Runtime();
            var cam = new SceneObject("Camera");
            cam.Transform.Position = new Vector3(0, 2, -10);
            cam.AddComponent<Camera>().UseSkyGradient = true;
            new SceneObject("Sun").AddComponent<Light>();
            new SceneObject("Ground").AddComponent<MeshRenderer>().Mesh = new MeshData().Box(Vector3.Zero, new Vector3(20, 1, 6), Rgba.Gray);
            var first = new RaylibRenderer(RidgeflipGame.DefaultContentRoot) { FixedScale = scale };
            UISystem.Install(rt, first.Text);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            // Builds a coloured rectangle under the canvas. The order of the calls matters where
            // they overlap: the bar is added before the knob that covers it.
            UIRect Add(string name, Vector2 anchor, Vector2 size, Rgba color)
            {
                var o = new SceneObject(name);
                o.Transform.SetParent(canvas.Transform, worldPositionStays: false);
                var rect = o.AddComponent<UIRect>();
                rect.Place(anchor, size);
                o.AddComponent<UIImage>().Color = color;
                return rect;
            }
            // The bar lies under the knob and is not changed: where the knob leaves it, it must show again.
            Add("Bar", new Vector2(0.5f, 0.2f), new Vector2(700, 40), new Rgba(40, 40, 40));
            var knob = Add("Knob", new Vector2(0.5f, 0.2f), new Vector2(120, 120), new Rgba(250, 250, 250));
            // Far from the knob: left as it was in the cache, outside the repainted area.
            Add("Corner", new Vector2(0.1f, 0.85f), new Vector2(120, 80), new Rgba(220, 30, 30));
            string moved = Path.Combine(dir, "moved.png"), fresh = Path.Combine(dir, "fresh.png");
            try
            {
                rt.Frame(1.0 / 60); first.Render(rt);
                Assert.Equal(1, first.UIRepaints);
                // The knob is 120 wide and moves 300, so its old and new places do not overlap:
                // one must be cleared back to the bar, the other painted.
                knob.AnchoredPosition += new Vector2(300, 0);
                rt.Frame(1.0 / 60); first.Render(rt);
                // Exactly one more than before: the move was noticed and cost a single repaint.
                Assert.Equal(2, first.UIRepaints);
                Assert.True(first.SaveScreenshot(moved));
            }
            finally { first.Dispose(); }

            // A new renderer starts with an empty cache, so its first paint is a full one. No
            // rt.Frame comes before it, which keeps the scene exactly as it was in the first
            // picture.
            var second = new RaylibRenderer(RidgeflipGame.DefaultContentRoot) { FixedScale = scale };
            try
            {
                second.Render(rt);
                Assert.Equal(1, second.UIRepaints);
                Assert.True(second.SaveScreenshot(fresh));
            }
            finally { second.Dispose(); }

            var a = Raylib.LoadImage(moved);
            var b = Raylib.LoadImage(fresh);
            try
            {
                Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
                int differ = 0, knobWhite = 0;
                for (int y = 0; y < a.Height; y++)
                    for (int x = 0; x < a.Width; x++)
                    {
                        var p = Raylib.GetImageColor(a, x, y);
                        var q = Raylib.GetImageColor(b, x, y);
                        // Exact equality, with no tolerance: a single stale pixel at the edge of
                        // the repainted area fails the test. Alpha is left out.
                        if (p.R != q.R || p.G != q.G || p.B != q.B) differ++;
                        // Counts pixels near the knob's colour of 250. Two equally blank pictures
                        // would also show no difference, so the knob has to be visible for the
                        // comparison to mean anything.
                        if (p.R > 240 && p.G > 240 && p.B > 240) knobWhite++;
                    }
                Assert.Equal(0, differ);
                Assert.True(knobWhite > 300, $"the knob shows ({knobWhite} white pixels)");
            }
            finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
        }
        finally
        {
            Raylib.CloseWindow();
            // A folder that cannot be deleted because of an IOException is left behind rather than
            // failing the test.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
