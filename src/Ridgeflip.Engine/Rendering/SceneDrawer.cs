/*
 * Renders the 3D part of a frame through raylib and rlgl and owns the GPU objects this takes. The
 * constructor needs an open window, since it builds meshes, shaders and the shadow target at once;
 * RaylibRenderer then calls Draw after the sky and before the canvases. Draw fills the shadow map
 * from the sun's side, sets the LitShader uniforms, and runs DrawMeshes for opaque and then
 * see-through meshes, with DrawParticles last. Upload stamps each code-built mesh with the current
 * frame number, and FlushStale uses those stamps to free the ones left undrawn. Quality changes
 * reach OpenGL through Gl.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// The 3D pass: a shadow map from the sun around the camera's view (quality 1), then every mesh lit by the
/// sun and ambient light with depth fog, then particles. Meshes built in code are uploaded once per version.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private const int ShadowSize = 1536;
    private const float ShadowExtent = 38f;   // half-size in metres of the sun's view box
    /// <summary>
    /// Length of the sun's view box along its rays. Draw puts the light's eye half of this, 80
    /// metres, before the focus point, so casters up to about that far towards the sun still reach
    /// the map.
    /// </summary>
    private const float ShadowDepth = 160f;

    /// <summary>
    /// Indexed by the Shape value, so a new Shape needs a larger array and a mesh made in the
    /// constructor.
    /// </summary>
    private readonly Mesh[] primitives = new Mesh[4];
    /// <summary>
    /// Keyed by reference, so two MeshData objects with equal contents keep separate GPU meshes.
    /// Version tells whether the upload is out of date, and Drawn is the frame in which DrawMeshes
    /// last asked for it.
    /// </summary>
    private readonly Dictionary<MeshData, (Mesh Mesh, int Version, int Drawn)> uploaded = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keys picked out by FlushStale before it removes them, kept as a field so the list is reused.
    /// </summary>
    private readonly List<MeshData> stale = new();
    /// <summary>
    /// Counts Draw calls, not time; FlushStale advances it as the last step of Draw.
    /// </summary>
    private int frame;
    private Material lit, depthOnly;
    private readonly bool hasLitShader;
    /// <summary>
    /// Uniform locations, looked up once in the constructor. They are filled only when the shader
    /// compiled, so they may be used only under hasLitShader.
    /// </summary>
    private readonly int locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogDensity, locLightVP, locShadowMap, locShadowsOn, locTexel;
    private RenderTexture2D shadowTarget;
    private readonly bool hasShadowTarget;
    private Texture2D particleTexture;
    /// <summary>
    /// The level last applied. It starts at 1, so a runtime already at level 1 makes no OpenGL call
    /// on the first Draw.
    /// </summary>
    private int quality = 1;

    public SceneDrawer()
    {
        primitives[(int)Shape.Box] = Raylib.GenMeshCube(1, 1, 1);
        primitives[(int)Shape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        primitives[(int)Shape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 24);
        primitives[(int)Shape.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);

        lit = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        // On a compile failure raylib hands back its default shader, which passes as valid, so the
        // id has to be compared as well.
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
        {
            // The material takes a copy of the shader struct, but Locs is a pointer both copies
            // share, so the entry written next reaches the material too.
            lit.Shader = shader;
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
            locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
            locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
            locAmbient = Raylib.GetShaderLocation(shader, "ambientColor");
            locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
            locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
            locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
            locLightVP = Raylib.GetShaderLocation(shader, "lightVP");
            locShadowMap = Raylib.GetShaderLocation(shader, "shadowMap");
            locShadowsOn = Raylib.GetShaderLocation(shader, "shadowsOn");
            locTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
            hasLitShader = true;
        }
        else Log.Warning("The lighting shader did not compile; meshes are drawn unlit");

        depthOnly = Raylib.LoadMaterialDefault();
        var depthShader = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        // If this shader fails, the default one stays in place and still writes depth, which is
        // all the shadow target keeps.
        if (Raylib.IsShaderValid(depthShader)) depthOnly.Shader = depthShader;

        shadowTarget = LoadShadowTarget(ShadowSize);
        hasShadowTarget = shadowTarget.Id != 0;
        if (!hasShadowTarget) Log.Warning("No shadow map could be made; the scene is drawn without shadows");

        particleTexture = MakeSoftDisc(64);
    }

    /// <summary>Applies a quality level at once: 0 has no shadows and no anti-aliasing.</summary>
    public void SetQuality(int level)
    {
        // Draw reads the stored level to decide on shadows; only the anti-aliasing has to be
        // switched here, and each level above 0 is treated alike.
        if (level == quality) return;
        quality = level;
        Gl.SetMultisample(level > 0);
    }

    /// <summary>
    /// Expects w and h above zero, which RaylibRenderer.Render checks, and leaves depth testing off
    /// and the earlier projection restored so that 2D drawing can follow.
    /// </summary>
    public void Draw(Runtime runtime, Camera camera, int w, int h)
    {
        if (runtime.QualityLevel != quality) SetQuality(runtime.QualityLevel);
        var poses = runtime.GetSystem<IRenderPoseProvider>();
        var light = Light.Main(runtime);
        // Without a light this direction only fills the uniform: the light colour is then zero and
        // ambient is white, so a surface shows 60% (facing down) to 100% (facing up) of its own
        // colour.
        Vector3 sunDir = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vector3(-0.3f, -1f, -0.4f));
        var cam = camera.Transform;
        Vector3 eye = cam.Position, forward = cam.Forward, up = cam.Up;
        // The camera may itself be drawn between physics steps, so its pose has to come from the
        // same provider as the meshes', or the two would jitter against each other.
        if (poses != null && poses.TryGetRenderPose(cam, out var ep, out var er))
        {
            eye = ep; forward = Vector3.Transform(Vector3.UnitZ, er); up = Vector3.Transform(Vector3.UnitY, er);
        }

        bool shadows = hasLitShader && hasShadowTarget && quality > 0 && light != null;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (shadows)
        {
            // Centre the sun's box on the ground the camera looks at, snapped to shadow texels so edges do not shimmer.
            Vector3 focus = eye + forward * MathF.Min(25f, MathF.Abs(eye.Z) + 5f);
            // Moves the point onto the z = 0 plane after it has gone |eye.Z| + 5 metres along the
            // view, 25 at most: from z = -12 it goes 17 metres.
            focus.Z = 0;
            // 76 metres over 1536 texels is about 0.0495 metres a step, so a focus.X of 10 becomes
            // 202 steps, about 9.995.
            float texel = 2 * ShadowExtent / ShadowSize;
            focus.X = MathF.Round(focus.X / texel) * texel;
            focus.Y = MathF.Round(focus.Y / texel) * texel;
            Vector3 lightEye = focus - sunDir * (ShadowDepth / 2);
            // A look-at matrix breaks down when up runs parallel to the view, so a sun within
            // about 8 degrees of vertical uses z as its up.
            var lightUp = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            var view = Raymath.MatrixLookAt(lightEye, focus, lightUp);
            var proj = Raymath.MatrixOrtho(-ShadowExtent, ShadowExtent, -ShadowExtent, ShadowExtent, 0.1, ShadowDepth);
            // View first, then projection. The fragment shader uses this same matrix to find its
            // place in the map, so it has to match the one the shadow pass draws with.
            lightVP = Raymath.MatrixMultiply(view, proj);

            // Builds the culling box from the same eye, extents and depth range as the projection
            // above; change them together, or casters inside the map would be skipped. The second
            // cross product gives an up that is truly square to the sun's direction.
            var lightRight = Vector3.Normalize(Vector3.Cross(sunDir, lightUp));
            var lightBox = ViewVolume.Box(lightEye, lightRight, Vector3.Cross(lightRight, sunDir), sunDir, ShadowExtent, ShadowExtent, 0.1f, ShadowDepth);

            Raylib.BeginTextureMode(shadowTarget);
            // Clearing also resets depth to the far end, so spots no caster covers count as lit.
            Raylib.ClearBackground(Color.White);
            BeginMatrices(proj, view);
            Rlgl.EnableDepthTest();
            DrawMeshes(runtime, poses, depthOnly, transparent: false, shadowPass: true, lightBox);
            EndMatrices();
            Raylib.EndTextureMode();
            // The main pass must fill the window's drawing area, not the 1536-texel square of the
            // shadow pass.
            Rlgl.Viewport(0, 0, w, h);
        }

        if (hasLitShader)
        {
            // Intensity may push the colour above 1, but a negative one is cut to 0 so that light
            // never darkens a surface.
            var lc = light != null ? light.Color.ToVector4() * MathF.Max(0, light.Intensity) : Vector4.Zero;
            var amb = light != null ? light.Ambient.ToVector4() : Vector4.One;
            var fog = camera.FogColor.ToVector4();
            Raylib.SetShaderValue(lit.Shader, locLightDir, sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit.Shader, locLightColor, new Vector3(lc.X, lc.Y, lc.Z), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit.Shader, locAmbient, new Vector3(amb.X, amb.Y, amb.Z), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit.Shader, locViewPos, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit.Shader, locFogColor, new Vector3(fog.X, fog.Y, fog.Z), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit.Shader, locFogDensity, MathF.Max(0, camera.FogDensity), ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit.Shader, locShadowsOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(lit.Shader, locTexel, 1f / ShadowSize, ShaderUniformDataType.Float);
            Raylib.SetShaderValueMatrix(lit.Shader, locLightVP, lightVP);
        }

        // Keeps near above zero and far beyond it, as the projection divides by both near and
        // their difference: 0 and 0 become 0.001 and 0.002.
        float near = MathF.Max(1e-3f, camera.Near), far = MathF.Max(near * 2, camera.Far);
        var mainProj = Raymath.MatrixPerspective(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathX.Deg2Rad, (double)w / Math.Max(1, h), near, far);
        var mainView = Raymath.MatrixLookAt(eye, eye + forward, up);
        BeginMatrices(mainProj, mainView);
        Rlgl.EnableDepthTest();
        if (shadows)
        {
            // SetUniform acts on the shader in use, so it has to be enabled first. The sampler is
            // given the slot number, not the texture id; slot 10 keeps clear of slot 0, where the
            // material's albedo texture goes.
            Rlgl.EnableShader(lit.Shader.Id);
            int slot = 10;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(shadowTarget.Depth.Id);
            Rlgl.SetUniform(locShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        // The culling volume is 5% wider than the projection, 63 degrees for a field of view of
        // 60, so meshes at the screen's edge are not dropped too early.
        var sees = ViewVolume.Perspective(eye, forward, up, Math.Clamp(camera.FieldOfView, 1f, 179f) * 1.05f, (float)w / Math.Max(1, h), near, far);
        // Opaque meshes go first so that see-through ones blend over a finished background. Within
        // a pass the order is that of AllComponents.
        DrawMeshes(runtime, poses, lit, transparent: false, shadowPass: false, sees);
        DrawMeshes(runtime, poses, lit, transparent: true, shadowPass: false, sees);
        if (shadows)
        {
            // Slot 0 has to be active again afterwards, since raylib's batch, which draws the
            // particles and the canvases, binds its textures there.
            Rlgl.ActiveTextureSlot(10);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        DrawParticles(runtime, eye, forward, up, camera.FieldOfView);
        EndMatrices();
        // The canvases come next and must not be hidden by depth the scene left behind.
        Rlgl.DisableDepthTest();
        FlushStale();
    }

    /// <summary>
    /// Pair each call with EndMatrices, which pops the projection pushed here.
    /// </summary>
    private static void BeginMatrices(Matrix4x4 proj, Matrix4x4 view)
    {
        // Shapes still queued, such as the sky gradient, would otherwise be drawn with the new
        // matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
    }

    /// <summary>
    /// Flushes what was queued under the 3D matrices before dropping them. The model-view matrix is
    /// reset to identity, not restored.
    /// </summary>
    private static void EndMatrices()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Half-size of the culling box for primitives. They reach only 0.5 from the centre, except the
    /// cylinder, which spans y 0 to 1 until it is shifted; a reach of 1 covers it either way, so
    /// culling can run before the shift.
    /// </summary>
    private static readonly Vector3 PrimitiveReach = new(1, 1, 1);

    /// <summary>
    /// Draws the enabled MeshRenderers that belong to one pass and touch the volume. The shadow
    /// pass ignores the transparent argument.
    /// </summary>
    private void DrawMeshes(Runtime runtime, IRenderPoseProvider? poses, Material material, bool transparent, bool shadowPass, in ViewVolume volume)
    {
        var all = runtime.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer r || !r.IsActiveAndEnabled) continue;
            // Alpha 255 goes in the opaque pass, 1 to 254 in the see-through one, and 0 in
            // neither. Shadows need at least 200, so a mesh of alpha 220 is see-through yet casts
            // one, while one of 150 does not.
            if (shadowPass ? !r.CastShadows || r.Color.A < 200 : (r.Color.A < 255) != transparent || r.Color.A == 0) continue;
            var t = r.Transform;
            Vector3 pos = t.Position;
            Quaternion rot = t.Rotation;
            if (poses != null && poses.TryGetRenderPose(t, out var pp, out var pr)) { pos = pp; rot = pr; }
            // With row vectors the leftmost matrix applies first: scale, then turn, then move.
            // Another order would skew or displace scaled objects. A provided pose replaces
            // position and rotation, but scale is always the transform's own.
            var model = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
            // Long tracks come in pieces; only those that can show (or throw a shadow into view) are drawn.
            var (bmin, bmax) = r.Mesh != null ? r.Mesh.Bounds : (-PrimitiveReach, PrimitiveReach);
            // Has to come before Upload, so that meshes out of view are neither sent to the GPU
            // nor stamped as drawn.
            if (!volume.Intersects(bmin, bmax, model)) continue;
            Mesh mesh;
            if (r.Mesh != null) mesh = Upload(r.Mesh);
            else
            {
                // The cylinder's shift is multiplied on the left, so it happens before scaling and
                // grows with the object: at a y scale of 4 it moves 2 units.
                mesh = primitives[(int)r.Shape];
                // The generated cylinder stands on its base; shift it so it is centred like the other shapes.
                if (r.Shape == Shape.Cylinder) model = Matrix4x4.CreateTranslation(0, -0.5f, 0) * model;
            }
            // Upload returns a mesh without GPU buffers for empty data, so there is nothing to
            // draw.
            if (mesh.VertexCount == 0) continue;
            // Maps is a pointer, so this changes the shared material itself; the tint must be set
            // before each draw or the previous mesh's would carry over.
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(r.Color.R, r.Color.G, r.Color.B, r.Color.A);
            // raylib multiplies column vectors; System.Numerics builds matrices for row vectors.
            Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(model));
        }
    }

    /// <summary>
    /// Returns the GPU mesh for the data, building it when it is new or its Version has changed.
    /// Code that edits a MeshData in place is noticed only through that number.
    /// </summary>
    private Mesh Upload(MeshData data)
    {
        if (uploaded.TryGetValue(data, out var entry) && entry.Version == data.Version)
        {
            // A mesh may be asked for several times a frame, by both passes or by several
            // renderers; the stamp is written just once.
            if (entry.Drawn != frame) uploaded[data] = entry with { Drawn = frame };
            return entry.Mesh;
        }
        // For unknown data the entry is all defaults and its VaoId is 0, so only an outdated mesh
        // is unloaded.
        if (entry.Mesh.VaoId != 0) Raylib.UnloadMesh(entry.Mesh);
        int n = data.Positions.Count;
        // There are no indices: each three positions in a row form a triangle, so a quad takes 6
        // vertices. Normals and Colors must hold at least as many entries as Positions.
        var mesh = new Mesh { VertexCount = n, TriangleCount = n / 3 };
        if (n > 0)
        {
            mesh.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
            mesh.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
            mesh.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                var p = data.Positions[i]; var q = data.Normals[i]; var c = data.Colors[i];
                mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
                mesh.Normals[i * 3] = q.X; mesh.Normals[i * 3 + 1] = q.Y; mesh.Normals[i * 3 + 2] = q.Z;
                mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
            }
            // Glow rides in the second texture coordinate: raylib's own primitives leave it unset, which reads as 0.
            if (data.HasGlow)
            {
                mesh.TexCoords2 = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
                for (int i = 0; i < n; i++) { mesh.TexCoords2[i * 2] = data.GlowAt(i); mesh.TexCoords2[i * 2 + 1] = 0; }
            }
            Raylib.UploadMesh(ref mesh, false);
            // The GPU has its copy; raylib frees these pointers with its own allocator on unload, so hand them back now.
            NativeMemory.Free(mesh.Vertices); NativeMemory.Free(mesh.Normals); NativeMemory.Free(mesh.Colors);
            if (mesh.TexCoords2 != null) NativeMemory.Free(mesh.TexCoords2);
            // With these cleared, UnloadMesh has no CPU memory to free a second time; the GPU
            // handles stay in the struct, and drawing needs only those.
            mesh.Vertices = null; mesh.Normals = null; mesh.Colors = null; mesh.TexCoords2 = null;
        }
        // Empty meshes are stored too, so they are not rebuilt until their version changes.
        uploaded[data] = (mesh, data.Version, frame);
        return mesh;
    }

    private void FlushStale()
    {
        // Pieces of a long track out of view stay uploaded for a while, for the bike may turn back; what has not
        // been drawn for ten seconds or so (an old scene's, most often) is let go, a few checks a second.
        frame++;
        // Checks on each 30th frame only. A mesh last drawn in frame 100 is due from frame 701 and
        // goes at 720; if it comes into view again, Upload builds it anew.
        if (frame % 30 != 0) return;
        stale.Clear();
        foreach (var (k, e) in uploaded) if (frame - e.Drawn > 600) stale.Add(k);
        foreach (var k in stale) { Raylib.UnloadMesh(uploaded[k].Mesh); uploaded.Remove(k); }
    }

    private void DrawParticles(Runtime runtime, Vector3 eye, Vector3 forward, Vector3 up, float fov)
    {
        var all = runtime.AllComponents;
        // Tells DrawBillboard which way to turn the quads; the projection in force is still the
        // one BeginMatrices loaded.
        var cam3 = new Camera3D(eye, eye + forward, up, fov, CameraProjection.Perspective);
        bool any = false;
        for (int i = 0; i < all.Count; i++)
        {
            // AliveCount dates from the system's last Update or Clear, and lets an idle system be
            // passed over without walking its pool.
            if (all[i] is not ParticleSystem ps || !ps.IsActiveAndEnabled || ps.AliveCount == 0) continue;
            // Depth is still tested but no longer written, so meshes hide particles while the soft
            // quads do not cut into one another. The flush keeps earlier shapes out of this
            // setting.
            if (!any) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); any = true; }
            for (int k = 0; k < ps.Pool.Length; k++)
            {
                ref var p = ref ps.Pool[k];
                if (!p.Alive) continue;
                var c = ParticleSystem.ColorAt(ps, p);
                Raylib.DrawBillboard(cam3, particleTexture, p.Position, ParticleSystem.SizeAt(ps, p), new Color(c.R, c.G, c.B, c.A));
            }
        }
        // Billboards are only queued until a flush, so they must be drawn before depth writing
        // comes back on.
        if (any) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); }
    }

    /// <summary>
    /// Makes a framebuffer with a depth texture and no colour. An Id of 0 in the result means
    /// failure, which the constructor tests for.
    /// </summary>
    private static RenderTexture2D LoadShadowTarget(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return target;
        Rlgl.EnableFramebuffer(target.Id);
        // No colour texture exists, but BeginTextureMode takes its viewport size from these two
        // fields.
        target.Texture.Width = size;
        target.Texture.Height = size;
        // The false asks for a texture instead of a renderbuffer, because the lighting shader has
        // to sample it.
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19; // depth component, as rlgl names it
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!ok) { Rlgl.UnloadFramebuffer(target.Id); return new RenderTexture2D(); }
        return target;
    }

    /// <summary>
    /// White throughout, so the particle's colour acts as a plain tint; only alpha varies.
    /// </summary>
    private static Texture2D MakeSoftDisc(int size)
    {
        var img = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to -1..1 around the middle: for size 64, x = 0 gives about
                // -0.984 and x = 63 gives 0.984.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - d, 0, 1);
                // Smoothstep, which eases both the centre and the rim: at distance 0.5 alpha is
                // 0.5, at 0.75 it drops from 0.25 to about 0.156, and from 1 outwards it is 0.
                a = a * a * (3 - 2 * a);
                Raylib.ImageDrawPixel(ref img, x, y, new Color(255, 255, 255, (int)(a * 255)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        // Once the window is closed its OpenGL context is gone, and these calls would have nothing
        // to act on.
        if (!Raylib.IsWindowReady()) return;
        foreach (var m in primitives) Raylib.UnloadMesh(m);
        foreach (var (mesh, _, _) in uploaded.Values) Raylib.UnloadMesh(mesh);
        uploaded.Clear();
        // UnloadMaterial also frees a material's own shader, so neither shader is unloaded
        // separately.
        Raylib.UnloadMaterial(lit);
        Raylib.UnloadMaterial(depthOnly);
        if (hasShadowTarget) { Rlgl.UnloadTexture(shadowTarget.Depth.Id); Rlgl.UnloadFramebuffer(shadowTarget.Id); }
        Raylib.UnloadTexture(particleTexture);
    }
}

/// <summary>The few OpenGL switches raylib does not expose.</summary>
internal static class Gl
{
    private const uint Multisample = 0x809D;
    /// <summary>
    /// Set once the library or a function is not found, so that later calls return at once instead
    /// of throwing and catching each time.
    /// </summary>
    private static bool unavailable;

    /// <summary>
    /// The library is looked up at the first call, not at start-up, so a missing one surfaces
    /// inside SetMultisample's try block.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glEnable")] private static extern void GlEnable(uint cap);
    [DllImport("libGL.so.1", EntryPoint = "glDisable")] private static extern void GlDisable(uint cap);

    /// <summary>Turns multisample anti-aliasing on or off for what is drawn next (the window was made with 4x samples).</summary>
    public static void SetMultisample(bool on)
    {
        if (unavailable) return;
        try { if (on) GlEnable(Multisample); else GlDisable(Multisample); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }
}

/// <summary>The scene's shaders, in GLSL 330.</summary>
internal static class LitShader
{
    /// <summary>
    /// The attribute and matrix names are the ones raylib binds by itself, so renaming one here
    /// would leave it unset. Normals go through matNormal, which keeps them square to the surface
    /// under uneven scale, and their w of 0 leaves out any translation.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;    // x: glow
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragGlow;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragGlow = clamp(vertexTexCoord2.x, 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Shadow hits weaken only the direct light: three of five taps give 0.6, leaving 1 - 0.85 *
    /// 0.6 = 0.49 of it, and full shadow leaves 0.15. Points beyond the map's sides or far end
    /// count as lit. The bias grows as a surface turns from the sun, from 0.0004 to 0.0015 at a
    /// right angle, to stop surfaces shadowing themselves. Where density times distance is 1, fog
    /// covers about 63%, or half that at a glow of 0.5.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragGlow;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;      // the way the sunlight travels, unit length
        uniform vec3 lightColor;    // colour times intensity
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform int shadowsOn;
        uniform float shadowTexel;
        out vec4 finalColor;

        float shadowFactor(vec3 n)
        {
            vec4 p = lightVP * vec4(fragPosition, 1.0);
            p.xyz /= p.w;
            p.xyz = p.xyz * 0.5 + 0.5;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 0.0;
            float bias = max(0.0015 * (1.0 - dot(n, -lightDir)), 0.0004);
            // Five taps in a cross: soft enough edges at half the cost of a full 3x3 on software GL.
            float hits = 0.0;
            hits += (p.z - bias > texture(shadowMap, p.xy).r) ? 1.0 : 0.0;
            hits += (p.z - bias > texture(shadowMap, p.xy + vec2(shadowTexel, 0.0)).r) ? 1.0 : 0.0;
            hits += (p.z - bias > texture(shadowMap, p.xy - vec2(shadowTexel, 0.0)).r) ? 1.0 : 0.0;
            hits += (p.z - bias > texture(shadowMap, p.xy + vec2(0.0, shadowTexel)).r) ? 1.0 : 0.0;
            hits += (p.z - bias > texture(shadowMap, p.xy - vec2(0.0, shadowTexel)).r) ? 1.0 : 0.0;
            return hits / 5.0;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec4 base = colDiffuse * fragColor;
            float direct = max(dot(n, -lightDir), 0.0);
            if (shadowsOn == 1 && direct > 0.0) direct *= 1.0 - 0.85 * shadowFactor(n);
            // A little light from the sky on surfaces facing up keeps shaded sides from going flat.
            float sky = 0.5 + 0.5 * n.y;
            vec3 lit = base.rgb * (ambientColor * (0.6 + 0.4 * sky) + lightColor * direct);
            lit = mix(lit, base.rgb, fragGlow);
            float dist = length(viewPos - fragPosition);
            // Light sources carry through haze: a glowing surface fogs only as much as it does not glow.
            float fog = (1.0 - exp(-pow(fogDensity * dist, 2.0))) * (1.0 - fragGlow);
            finalColor = vec4(mix(lit, fogColor, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;

    /// <summary>
    /// Must place vertices just as the main shader's lightVP does, so it applies nothing beyond
    /// mvp.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour goes nowhere, as the target has no colour texture; the depth that shadowFactor
    /// reads is written by the rasteriser.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
