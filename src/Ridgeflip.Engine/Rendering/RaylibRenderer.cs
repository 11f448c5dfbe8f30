using System.Numerics;
using Raylib_cs;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// Draws into the window the host opened (it must have called <c>InitWindow</c> before this is created).
/// Each <see cref="Render"/> sets <see cref="Runtime.ScreenSize"/> to the drawable size, clears to the
/// active camera's colour or sky gradient, draws the lit scene through that camera, then every canvas on
/// top. Text uses the bundled fonts under <c>contentRoot/fonts</c>.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    private readonly FontFace regular, bold;
    private readonly FontMeasurer measurer;
    private readonly Painter painter;
    private readonly UITree ownTree = new();
    private readonly SceneDrawer scene;
    private Runtime? lastRuntime;
    private UISystem? ui;
    private string? pendingShot;
    private bool shotSaved;
    private bool disposed;

    /// <summary>Loads fonts, meshes and the lighting shader; <paramref name="contentRoot"/> is the folder holding <c>fonts/</c>.</summary>
    public RaylibRenderer(string contentRoot)
    {
        string fonts = Path.Combine(contentRoot, "fonts");
        regular = FontFace.Load(Path.Combine(fonts, "DejaVuSans.ttf"));
        bold = FontFace.Load(Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
        measurer = new FontMeasurer(regular, bold);
        painter = new Painter(measurer);

        scene = new SceneDrawer();
    }

    /// <inheritdoc />
    public bool IsWindowed => true;

    /// <inheritdoc />
    public ITextMeasurer Text => measurer;

    /// <inheritdoc />
    public void Render(Runtime runtime)
    {
        if (disposed) return;
        if (!ReferenceEquals(runtime, lastRuntime)) ui = null;
        lastRuntime = runtime;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        runtime.ScreenSize = new Vector2(w, h);

        Raylib.BeginDrawing();
        var camera = Camera.Active(runtime);
        if (camera == null) Raylib.ClearBackground(Color.Black);
        else if (camera.UseSkyGradient)
        {
            Raylib.ClearBackground(ToColor(camera.SkyBottom));
            Raylib.DrawRectangleGradientV(0, 0, w, h, ToColor(camera.SkyTop), ToColor(camera.SkyBottom));
        }
        else Raylib.ClearBackground(ToColor(camera.ClearColor));

        // A minimised window has no area; a projection for it would divide by zero.
        if (camera != null && w > 0 && h > 0) scene.Draw(runtime, camera, w, h);
        DrawUI(runtime);

        if (pendingShot != null)
        {
            // Read the pixels before the buffers swap; afterwards the back buffer holds nothing defined.
            Rlgl.DrawRenderBatchActive();
            shotSaved = WritePng(pendingShot);
            pendingShot = null;
        }
        Raylib.EndDrawing();
    }

    /// <summary>Draws the last frame again and writes it as a PNG, creating the folder.</summary>
    public bool SaveScreenshot(string path)
    {
        if (disposed || lastRuntime == null) return false;
        pendingShot = Path.GetFullPath(path);
        shotSaved = false;
        Render(lastRuntime);
        return shotSaved;
    }

    private static bool WritePng(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot folder for {path} could not be made: {ex.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok;
    }

    // ---- UI ----------------------------------------------------------------------------------------

    private void DrawUI(Runtime runtime)
    {
        ui ??= runtime.GetSystem<UISystem>();
        var tree = ui?.Tree ?? ownTree;
        tree.Collect(runtime);
        if (tree.Entries.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // UI shapes are wound either way (fills can run counter-clockwise); none of them has a back.
        Rlgl.DisableBackfaceCulling();
        tree.Paint(painter);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private sealed class Painter(FontMeasurer fonts) : IUIPainter
    {
        public ITextMeasurer Measurer => fonts;

        public void Triangles(ReadOnlySpan<Vector2> vertices, Rgba color)
        {
            Rlgl.CheckRenderBatchLimit(vertices.Length);
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (int i = 0; i < vertices.Length; i++) Rlgl.Vertex2f(vertices[i].X, vertices[i].Y);
            Rlgl.End();
        }

        public void Text(string text, int start, int length, Vector2 topLeft, float fontSize, bool isBold, Rgba color)
            => fonts.Face(isBold).Draw(text.AsSpan(start, length), topLeft, fontSize, ToColor(color));

        public void SetClip(PixelRect? clip)
        {
            // Both calls flush the batch first, so what was drawn before keeps the old limit.
            if (clip is not { } r) { Raylib.EndScissorMode(); return; }
            int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
            int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
            Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Releases fonts, meshes and the shader (while the window is still open).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        regular.Dispose();
        bold.Dispose();
        if (!Raylib.IsWindowReady()) return;
        scene.Dispose();
    }
}

