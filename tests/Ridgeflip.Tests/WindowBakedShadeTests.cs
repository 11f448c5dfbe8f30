using System.Numerics;
using Raylib_cs;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Camera = Ridgeflip.Engine.Rendering.Camera;

namespace Ridgeflip.Tests;

/// <summary>The shade baked into a mesh reaches the screen as the quality level says.</summary>
public class WindowBakedShadeTests
{
    // Three tiles side by side seen from above: left unshaded, middle with the sun baked away, right with the sky
    // light baked away. (level, middle darker than left, right darker than left)
    public static TheoryData<int, bool, bool> Levels => new()
    {
        // Without a shadow map the baked sun shade stands for the shadows of what never moves.
        { 0, true, true },
        { 1, true, true },
        // The shadow map does the sun's shadows itself: the baked sun shade would shade twice; the sky part stays.
        { 2, false, true },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Baked_shade_darkens_the_ground_by_level(int level, bool sunShadeShows, bool skyShadeShows)
    {
        if (!HiddenWindow.Open("baked shade")) return;
        string shot = Path.Combine(Directory.CreateTempSubdirectory("ridgeflip-shade-").FullName, "shade.png");
        try
        {
            using var rt = new Runtime();
            rt.SetQualityLevel(level);
            var cam = new SceneObject("Camera");
            cam.Transform.Position = new Vector3(0, 12, 0);
            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            var camera = cam.AddComponent<Camera>();
            camera.FogDensity = 0;
            var sun = new SceneObject("Sun");
            sun.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f);
            sun.AddComponent<Light>();
            var mesh = new MeshData();
            Vector2[] shades = [Vector2.Zero, new(0, 1), new(0.8f, 0)];
            for (int k = 0; k < 3; k++)
            {
                float x0 = -6 + 4 * k;
                mesh.Quad(new(x0, 0, 2), new(x0 + 3.6f, 0, 2), new(x0 + 3.6f, 0, -2), new(x0, 0, -2), Vector3.UnitY,
                    Rgba.Gray, Rgba.Gray, Rgba.Gray, Rgba.Gray);
                for (int i = 0; i < 6; i++) mesh.Shade.Add(shades[k]);
            }
            new SceneObject("Ground").AddComponent<MeshRenderer>().Mesh = mesh;
            var renderer = new RaylibRenderer(RidgeflipGame.DefaultContentRoot) { FixedScale = 1f };
            try
            {
                for (int i = 0; i < 3; i++) { rt.Frame(1.0 / 60); renderer.Render(rt); }
                Assert.True(renderer.SaveScreenshot(shot));
            }
            finally { renderer.Dispose(); }

            var img = Raylib.LoadImage(shot);
            try
            {
                // The middle of each tile, wherever the camera puts it on screen.
                float Brightness(float worldX)
                {
                    var eye = cam.Transform.Position;
                    var view = new Camera3D(eye, eye + cam.Transform.Forward, cam.Transform.Up, camera.FieldOfView, CameraProjection.Perspective);
                    var p = Raylib.GetWorldToScreenEx(new Vector3(worldX, 0, 0), view, img.Width, img.Height);
                    var c = Raylib.GetImageColor(img, (int)p.X, (int)p.Y);
                    return (c.R + c.G + c.B) / 3f;
                }
                float open = Brightness(-4.2f), sunLost = Brightness(-0.2f), skyLost = Brightness(3.8f);
                Assert.True(open > 40, $"the unshaded tile is lit: {open:0}");
                Assert.True(sunShadeShows == sunLost < open - 8, $"level {level}: open {open:0}, sun baked away {sunLost:0}");
                Assert.True(skyShadeShows == skyLost < open - 8, $"level {level}: open {open:0}, sky light baked away {skyLost:0}");
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { Raylib.CloseWindow(); }
    }
}
