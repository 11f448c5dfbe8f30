using System.Numerics;
using Raylib_cs;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Camera = Ridgeflip.Engine.Rendering.Camera;

namespace Ridgeflip.Tests;

/// <summary>
/// Under a sky gradient the 3D pass clears only depth and lets the sky cover what the scene leaves bare: a mesh
/// that moves out of view must leave sky behind, not the colours of the frame before.
/// </summary>
public class WindowSkyClearTests
{
    public static TheoryData<float, bool> Cases => new()
    {
        { 0.67f, true },  // the scaled target: its colour is never cleared, the sky must cover it
        { 1f, true },     // drawn straight into the window, whose colour is never cleared either
        { 0.67f, false }, // no gradient: the clear colour still clears
        { 1f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_box_moved_out_of_view_leaves_what_a_fresh_frame_of_the_same_scene_shows(float scale, bool skyGradient)
    {
        if (!HiddenWindow.Open("sky clear")) return;
        string dir = Directory.CreateTempSubdirectory("ridgeflip-sky-").FullName;
        try
        {
            using var rt = new Runtime();
            var cam = new SceneObject("Camera");
            cam.Transform.Position = new Vector3(0, 2, -10);
            var camera = cam.AddComponent<Camera>();
            camera.UseSkyGradient = skyGradient;
            new SceneObject("Sun").AddComponent<Light>();
            new SceneObject("Ground").AddComponent<MeshRenderer>().Mesh = new MeshData().Box(new Vector3(0, -1, 0), new Vector3(20, 1, 6), Rgba.Gray);
            var box = new SceneObject("Box");
            box.AddComponent<MeshRenderer>().Mesh = new MeshData().Box(Vector3.Zero, new Vector3(4, 4, 1), new Rgba(230, 20, 20));
            box.Transform.Position = new Vector3(0, 2, 0);
            string before = Path.Combine(dir, "before.png"), after = Path.Combine(dir, "after.png"), fresh = Path.Combine(dir, "fresh.png");

            var first = new RaylibRenderer(RidgeflipGame.DefaultContentRoot) { FixedScale = scale };
            try
            {
                rt.Frame(1.0 / 60); first.Render(rt);
                Assert.True(first.SaveScreenshot(before));
                box.Transform.Position = new Vector3(0, 2, 500); // behind the far layers, out of view
                rt.Frame(1.0 / 60); first.Render(rt);
                rt.Frame(1.0 / 60); first.Render(rt);
                Assert.True(first.SaveScreenshot(after));
            }
            finally { first.Dispose(); }

            var second = new RaylibRenderer(RidgeflipGame.DefaultContentRoot) { FixedScale = scale };
            try
            {
                second.Render(rt);
                Assert.True(second.SaveScreenshot(fresh));
            }
            finally { second.Dispose(); }

            var a = Raylib.LoadImage(before);
            var b = Raylib.LoadImage(after);
            var c = Raylib.LoadImage(fresh);
            try
            {
                static bool Red(Color p) => p.R > 120 && p.G < 60 && p.B < 60;
                int redBefore = 0, redAfter = 0, differ = 0;
                for (int y = 0; y < b.Height; y++)
                    for (int x = 0; x < b.Width; x++)
                    {
                        if (Red(Raylib.GetImageColor(a, x, y))) redBefore++;
                        var p = Raylib.GetImageColor(b, x, y);
                        var q = Raylib.GetImageColor(c, x, y);
                        if (Red(p)) redAfter++;
                        if (p.R != q.R || p.G != q.G || p.B != q.B) differ++;
                    }
                Assert.True(redBefore > 500, $"the box shows in the first frame ({redBefore} red pixels)");
                Assert.Equal(0, redAfter);
                Assert.Equal(0, differ);
            }
            finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); Raylib.UnloadImage(c); }
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
