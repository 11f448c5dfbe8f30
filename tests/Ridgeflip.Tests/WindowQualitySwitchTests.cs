/*
 * Draws one small scene, a lit box and a UI image, in a hidden window while stepping through
 * quality levels. After each step it compares the renderer's work counters with the expected
 * totals. One runtime and one renderer serve all the steps, so the counters accumulate and the
 * order of the steps matters.
 */
using System.Numerics;
using Raylib_cs;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;
using Camera = Ridgeflip.Engine.Rendering.Camera;

namespace Ridgeflip.Tests;

/// <summary>Changing the quality level while a scene is drawn remakes only what the new level needs.</summary>
public class WindowQualitySwitchTests
{
    [Fact]
    public void Only_the_highest_level_makes_a_shadow_map_and_no_switch_uploads_meshes_or_repaints_the_UI_again()
    {
        if (!HiddenWindow.Open("quality")) return;
        // Teardown runs inside out: the renderer, then the runtime as this block is left, and the
        // window last, because graphics resources need its context.
        try
        {
            using var rt = new Runtime();
            var cam = new SceneObject("Camera");
            cam.Transform.Position = new Vector3(0, 2, -10);
            cam.AddComponent<Camera>().UseSkyGradient = true;
            new SceneObject("Sun").AddComponent<Light>();
            var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
            ground.Mesh = new MeshData().Box(Vector3.Zero, new Vector3(20, 1, 6), Rgba.White);
            var renderer = new RaylibRenderer(RidgeflipGame.DefaultContentRoot);
            UISystem.Install(rt, renderer.Text);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var label = new SceneObject("Label");
            label.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            label.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 100));
            label.AddComponent<Ridgeflip.Engine.UI.Image>();
            try
            {
                void Frames(int level)
                {
                    // Three frames per level, so work repeated on each frame would also push a
                    // counter past its expected value.
                    rt.SetQualityLevel(level);
                    for (int i = 0; i < 3; i++) { rt.Frame(1.0 / 60); renderer.Render(rt); }
                }

                // (level, shadow maps made by then): the map comes with level 2, goes when it is left and comes back with it.
                (int Level, int Maps)[] steps = [(1, 0), (0, 0), (1, 0), (2, 1), (2, 1), (1, 1), (2, 2)];
                // Setting level 2 twice must keep the total at 1, and dropping to 1 does not lower
                // it; only the return to 2 makes it 2.
                foreach (var (level, maps) in steps)
                {
                    Frames(level);
                    Assert.Equal(maps, renderer.ShadowMapsMade);
                    Assert.Equal(1, renderer.MeshUploads);
                    Assert.Equal(1, renderer.UIRepaints);
                }
            }
            finally { renderer.Dispose(); }
        }
        finally { Raylib.CloseWindow(); }
    }
}
