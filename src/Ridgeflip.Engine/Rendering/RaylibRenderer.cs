using System.Numerics;
using Raylib_cs;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// Draws into the window the host opened (it must have called <c>InitWindow</c> before this is created).
/// Each <see cref="Render"/> sets <see cref="Runtime.ScreenSize"/> to the drawable size and draws the active
/// camera's view of the lit scene into a target a <see cref="RenderScaleGovernor"/> sizes to hold the
/// drawing time to <see cref="GoalMs"/> (never below two thirds of the window), stretches it over the window,
/// and puts every canvas on top at the window's own resolution. The canvases are painted into a cached
/// texture that is painted again only when what they show has changed. Text uses the bundled fonts under
/// <c>contentRoot/fonts</c>.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    /// <summary>The drawing time the render scale is held to, in milliseconds: half the frame budget of 120 frames a second.</summary>
    public const double GoalMs = 4.0;

    private readonly FontFace regular, bold;
    private readonly FontMeasurer measurer;
    private readonly Painter painter;
    private readonly UITree ownTree = new();
    private readonly SceneDrawer scene;
    private readonly UICache uiCache;
    private readonly System.Diagnostics.Stopwatch drawClock = new();
    private readonly PhaseClock phases = new();
    private RenderTexture2D sceneTarget;
    private readonly Shader stretch;

    // The stretch of the 3D target over the window samples and writes, and nothing more: raylib's own shader
    // would multiply every pixel by a tint and a vertex colour that are white here, a tenth of the pass's cost.
    private const string StretchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string StretchFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, uv); }
        """;
    private Runtime? lastRuntime;
    private UISystem? ui;
    private string? pendingShot;
    private bool shotSaved;
    private bool disposed;
    private int lastW, lastH;

    /// <summary>Loads fonts, meshes and the lighting shader; <paramref name="contentRoot"/> is the folder holding <c>fonts/</c>.</summary>
    public RaylibRenderer(string contentRoot)
    {
        string fonts = Path.Combine(contentRoot, "fonts");
        regular = FontFace.Load(Path.Combine(fonts, "DejaVuSans.ttf"));
        bold = FontFace.Load(Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
        measurer = new FontMeasurer(regular, bold);
        painter = new Painter(measurer);
        uiCache = new UICache(measurer);

        scene = new SceneDrawer();
        var shader = Raylib.LoadShaderFromMemory(StretchVertex, StretchFragment);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) stretch = shader;
        if (PhaseClock.Enabled) { scene.Phases = phases; uiCache.Phases = phases; }
    }

    /// <inheritdoc />
    public bool IsWindowed => true;

    /// <inheritdoc />
    public ITextMeasurer Text => measurer;

    /// <summary>Chooses the 3D pass's share of the window; <see cref="RenderScaleGovernor.Scale"/> is the one the next frame uses.</summary>
    public RenderScaleGovernor Governor { get; } = new(GoalMs);

    /// <summary>When set, the 3D pass is drawn at this share of the window instead of the governor's (screenshots to compare).</summary>
    public float? FixedScale { get; set; }

    /// <inheritdoc />
    public float RenderScale { get; private set; } = 1f;

    /// <inheritdoc />
    public int DrawCalls { get; private set; }

    /// <summary>Meshes uploaded so far.</summary>
    public int MeshUploads => scene.MeshUploads;

    /// <summary>Shadow maps made so far; quality levels below 2 make none.</summary>
    public int ShadowMapsMade => scene.ShadowMapsMade;

    /// <summary>Times the canvases were painted into their cache (the other frames reuse it).</summary>
    public int UIRepaints => uiCache.Repaints;

    /// <inheritdoc />
    public void Render(Runtime runtime)
    {
        // Without a window every raylib call fails, and ending a frame would wait forever on a clock that never moves.
        if (disposed || !Raylib.IsWindowReady()) return;
        drawClock.Restart();
        if (!ReferenceEquals(runtime, lastRuntime)) ui = null;
        lastRuntime = runtime;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        runtime.ScreenSize = new Vector2(w, h);
        if (w != lastW || h != lastH) { Governor.Reset(); lastW = w; lastH = h; }

        float scale = FixedScale is { } f ? Math.Clamp(f, 0.1f, 1f) : Governor.Scale;
        int sw = Math.Max(1, (int)MathF.Round(w * scale)), sh = Math.Max(1, (int)MathF.Round(h * scale));
        bool scaled = sw < w || sh < h;
        RenderScale = scaled ? (float)sw / Math.Max(1, w) : 1f;
        var camera = Camera.Active(runtime);
        int calls = 0;
        phases.Start();

        if (scaled)
        {
            EnsureSceneTarget(sw, sh);
            Raylib.BeginTextureMode(sceneTarget);
            scene.Target = sceneTarget;
            DrawScene(runtime, camera, sw, sh, ref calls);
            Raylib.EndTextureMode();
            scene.Target = null;
        }

        int repaintsBefore = uiCache.Repaints;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int uiCalls = PrepareUI(runtime, w, h, out bool hasUI);
        phases.Tally("ui prepare us (no wait)", System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        phases.Tally("ui repaints x1000", 1000 * (uiCache.Repaints - repaintsBefore));
        calls += uiCalls;
        phases.Mark("ui paint");

        Raylib.BeginDrawing();
        if (scaled)
        {
            // Stretched with a bilinear filter over the whole window: every pixel is written, so no clear is needed,
            // and nothing lies below to blend with, which spares the read of every pixel. (Mixing the canvases in
            // during this pass, by a shader, was tried: it cost as much as the blended copy of their tiles after.)
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            if (stretch.Id != 0) Raylib.BeginShaderMode(stretch);
            Raylib.DrawTexturePro(sceneTarget.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
            Rlgl.DrawRenderBatchActive();
            if (stretch.Id != 0) Raylib.EndShaderMode();
            Rlgl.EnableColorBlend();
            calls++;
            phases.Mark("upscale");
        }
        else
        {
            DrawScene(runtime, camera, w, h, ref calls);
        }

        if (hasUI) calls += uiCache.Composite(w, h);
        phases.Mark("ui");

        if (pendingShot != null)
        {
            // Read the pixels before the buffers swap; afterwards the back buffer holds nothing defined.
            Rlgl.DrawRenderBatchActive();
            shotSaved = WritePng(pendingShot);
            pendingShot = null;
        }
        Raylib.EndDrawing();
        phases.Mark("swap");
        DrawCalls = calls;
        drawClock.Stop();
        if (FixedScale == null) Governor.Observe(drawClock.Elapsed.TotalMilliseconds);
    }

    private void DrawScene(Runtime runtime, Camera? camera, int w, int h, ref int calls)
    {
        if (camera == null) Raylib.ClearBackground(Color.Black);
        else if (camera.UseSkyGradient && w > 0 && h > 0)
        {
            // The sky is drawn over every pixel the scene leaves uncovered, so only depth needs clearing: on a
            // software rasteriser a clear is a write of every pixel. (Stencil goes with it: depth and stencil share
            // their words, and clearing one alone is a masked write of each.)
            Rlgl.DrawRenderBatchActive();
            GlClear(GlDepthBufferBit | GlStencilBufferBit);
        }
        else Raylib.ClearBackground(ToColor(camera.UseSkyGradient ? camera.SkyBottom : camera.ClearColor));
        // A minimised window has no area; a projection for it would divide by zero.
        if (camera != null && w > 0 && h > 0)
        {
            int uploads = scene.MeshUploads;
            scene.Draw(runtime, camera, w, h);
            calls += scene.DrawCalls;
            phases.Tally("mesh uploads x1000", 1000 * (scene.MeshUploads - uploads));
            phases.Tally("vertices", scene.VerticesSent);
        }
    }

    private const uint GlDepthBufferBit = 0x100, GlStencilBufferBit = 0x400;
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClear")] private static extern void GlClear(uint mask);

    private void EnsureSceneTarget(int sw, int sh)
    {
        if (sceneTarget.Id != 0 && sceneTarget.Texture.Width == sw && sceneTarget.Texture.Height == sh) return;
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        sceneTarget = Raylib.LoadRenderTexture(sw, sh);
        Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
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

    private int PrepareUI(Runtime runtime, int w, int h, out bool hasUI)
    {
        ui ??= runtime.GetSystem<UISystem>();
        var tree = ui?.Tree ?? ownTree;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        tree.Collect(runtime);
        phases.Tally("ui collect us (no wait)", System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        hasUI = tree.Entries.Count > 0 && w > 0 && h > 0;
        return hasUI ? uiCache.Prepare(tree, painter, w, h) : 0;
    }

    internal sealed class Painter(FontMeasurer fonts) : IUIPainter
    {
        public ITextMeasurer Measurer => fonts;

        /// <summary>Height of what is drawn into, so clips can be given in its bottom-up rows.</summary>
        public int TargetHeight;

        /// <summary>A limit every clip keeps within (the changed area of a partial repaint), or null.</summary>
        public PixelRect? Outer;

        // The boxes the fingerprint found for this walk's calls, in the same order: in a partial repaint a call
        // wholly outside the changed area is not sent at all (the scissor would throw its pixels away anyway,
        // but the text and shapes would still cost their vertices).
        private List<(ulong Hash, PixelRect Box)>? boxes;
        private int nextCall;

        public void BeginWalk(List<(ulong Hash, PixelRect Box)>? callBoxes) { boxes = callBoxes; nextCall = 0; }

        private bool Outside()
        {
            if (boxes == null || nextCall >= boxes.Count) return false;
            var b = boxes[nextCall++].Box;
            return Outer is { } o && (b.Right < o.X || b.X > o.Right || b.Bottom < o.Y || b.Y > o.Bottom);
        }

        public void Triangles(ReadOnlySpan<Vector2> vertices, Rgba color)
        {
            if (vertices.Length == 0 || Outside()) return;
            Rlgl.CheckRenderBatchLimit(vertices.Length);
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (int i = 0; i < vertices.Length; i++) Rlgl.Vertex2f(vertices[i].X, vertices[i].Y);
            Rlgl.End();
        }

        public void Text(string text, int start, int length, Vector2 topLeft, float fontSize, bool isBold, Rgba color)
        {
            if (Outside()) return;
            fonts.Face(isBold).Draw(text.AsSpan(start, length), topLeft, fontSize, ToColor(color));
        }

        public void SetClip(PixelRect? clip)
        {
            if (boxes != null && nextCall < boxes.Count) nextCall++;
            // Flush first, so what was drawn before keeps the old limit. The rows count from the bottom in GL,
            // in a window and in a texture alike.
            Rlgl.DrawRenderBatchActive();
            if (clip is { } c && Outer is { } o)
            {
                float l = MathF.Max(c.X, o.X), t = MathF.Max(c.Y, o.Y);
                clip = new PixelRect(l, t, MathF.Max(0, MathF.Min(c.Right, o.Right) - l), MathF.Max(0, MathF.Min(c.Bottom, o.Bottom) - t));
            }
            else clip ??= Outer;
            if (clip is not { } r) { Rlgl.DisableScissorTest(); return; }
            int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
            int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, TargetHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    internal static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Releases fonts, meshes and the shader (while the window is still open).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        phases.Report();
        regular.Dispose();
        bold.Dispose();
        if (!Raylib.IsWindowReady()) return;
        scene.Dispose();
        uiCache.Dispose();
        if (stretch.Id != 0) Raylib.UnloadShader(stretch);
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
    }
}

