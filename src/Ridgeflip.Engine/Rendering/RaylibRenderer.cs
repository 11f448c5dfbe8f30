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
    private readonly Mesh[] meshes = new Mesh[4];
    private Material material;
    private readonly bool lit;
    private readonly int locLightDir, locLightColor, locAmbient;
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

        meshes[(int)Shape.Box] = Raylib.GenMeshCube(1, 1, 1);
        meshes[(int)Shape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        meshes[(int)Shape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 24);
        meshes[(int)Shape.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);

        material = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
        {
            material.Shader = shader;
            locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
            locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
            locAmbient = Raylib.GetShaderLocation(shader, "ambientColor");
            lit = true;
        }
        else Log.Warning("The lighting shader did not compile; meshes are drawn unlit");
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
        if (camera != null && w > 0 && h > 0) DrawScene(runtime, camera, w, h);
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

    // ---- 3D ----------------------------------------------------------------------------------------

    private void DrawScene(Runtime runtime, Camera camera, int w, int h)
    {
        var light = Light.Main(runtime);
        if (lit)
        {
            Vector3 dir = light != null ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
            var lc = light != null ? light.Color.ToVector4() * MathF.Max(0, light.Intensity) : Vector4.Zero;
            var amb = light != null ? light.Ambient.ToVector4() : Vector4.One;
            Raylib.SetShaderValue(material.Shader, locLightDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(material.Shader, locLightColor, new Vector3(lc.X, lc.Y, lc.Z), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(material.Shader, locAmbient, new Vector3(amb.X, amb.Y, amb.Z), ShaderUniformDataType.Vec3);
        }

        var t = camera.Transform;
        Vector3 eye = t.Position, forward = t.Forward, up = t.Up;
        float near = MathF.Max(1e-3f, camera.Near), far = MathF.Max(near * 2, camera.Far);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixPerspective(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathX.Deg2Rad, (double)w / Math.Max(1, h), near, far));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, eye + forward, up));
        Rlgl.EnableDepthTest();

        // Opaque surfaces first so that see-through ones blend over what is behind them.
        DrawMeshes(runtime, transparent: false);
        DrawMeshes(runtime, transparent: true);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void DrawMeshes(Runtime runtime, bool transparent)
    {
        var all = runtime.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer r || !r.IsActiveAndEnabled) continue;
            if ((r.Color.A < 255) != transparent || r.Color.A == 0) continue;
            var t = r.Transform;
            var model = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            // The generated cylinder stands on its base; shift it so it is centred like the other shapes.
            if (r.Shape == Shape.Cylinder) model = Matrix4x4.CreateTranslation(0, -0.5f, 0) * model;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(r.Color);
            // raylib multiplies column vectors; System.Numerics builds matrices for row vectors.
            Raylib.DrawMesh(meshes[(int)r.Shape], material, Matrix4x4.Transpose(model));
        }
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
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadMaterial(material);
    }
}

/// <summary>The Lambert-plus-ambient shader of the scene, in GLSL 330.</summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;      // the way the light travels, world space, unit length
        uniform vec3 lightColor;    // colour times intensity
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float direct = max(dot(n, -lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambientColor + lightColor * direct), colDiffuse.a);
        }
        """;
}
