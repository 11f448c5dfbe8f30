using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// The 3D pass, drawn for fill rate: meshes lit by the sun and ambient light with depth fog, both worked out
/// per vertex; the sky behind them as one quad at the far end of the view, so only the pixels nothing covers
/// pay for it; then particles. Ground that never moves brings its own baked shade (<see cref="MeshData.Shade"/>):
/// the sky light it loses applies at every level, the sunlight it loses below level 2. Moving things are
/// shadowed by the quality level: 0 and 1 put a soft blob on the ground under each <see cref="BlobShadow"/>, 2
/// draws the sun's shadow map around the camera's view. Meshes built in code are uploaded once per version.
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

    private readonly Mesh[] primitives = new Mesh[4];
    private readonly Dictionary<MeshData, (Mesh Mesh, int Version, int Drawn)> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshData> stale = new();
    private readonly VertexWelder welder = new();
    private int frame;
    private readonly LitProgram plain, shadowed;
    private Material depthOnly;
    private RenderTexture2D shadowTarget;
    private Texture2D particleTexture;
    private int quality = -1;

    /// <summary>Draw calls issued by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Vertices of the meshes the last <see cref="Draw"/> sent (each pass that drew them counts).</summary>
    public int VerticesSent { get; private set; }

    /// <summary>Meshes uploaded so far (each again only when it changes).</summary>
    public int MeshUploads { get; private set; }

    /// <summary>Shadow maps made so far (one at most while quality 2 is in use; none at the other levels).</summary>
    public int ShadowMapsMade { get; private set; }

    public SceneDrawer()
    {
        primitives[(int)Shape.Box] = Raylib.GenMeshCube(1, 1, 1);
        primitives[(int)Shape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        primitives[(int)Shape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 24);
        primitives[(int)Shape.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);

        plain = new LitProgram(LitShader.PlainVertex, LitShader.Fragment);
        shadowed = new LitProgram(LitShader.Vertex, LitShader.ShadowedFragment);
        if (!plain.Valid) Log.Warning("The lighting shader did not compile; meshes are drawn unlit");

        depthOnly = Raylib.LoadMaterialDefault();
        var depthShader = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        if (Raylib.IsShaderValid(depthShader)) depthOnly.Shader = depthShader;

        particleTexture = MakeSoftDisc(64);
    }

    /// <summary>
    /// Applies a quality level: only level 2 needs the shadow map, made the first time it is asked for and
    /// let go when the level drops; shaders, meshes and textures stay as they are.
    /// </summary>
    public void SetQuality(int level)
    {
        if (level == quality) return;
        quality = level;
        if (level >= 2 && shadowTarget.Id == 0)
        {
            shadowTarget = LoadShadowTarget(ShadowSize);
            if (shadowTarget.Id == 0) Log.Warning("No shadow map could be made; the scene is drawn without shadows");
            else ShadowMapsMade++;
        }
        else if (level < 2 && shadowTarget.Id != 0) ReleaseShadowTarget();
    }

    public void Draw(Runtime runtime, Camera camera, int w, int h)
    {
        DrawCalls = 0;
        VerticesSent = 0;
        if (runtime.QualityLevel != quality) SetQuality(runtime.QualityLevel);
        var poses = runtime.GetSystem<IRenderPoseProvider>();
        var light = Light.Main(runtime);
        Vector3 sunDir = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vector3(-0.3f, -1f, -0.4f));
        var cam = camera.Transform;
        Vector3 eye = cam.Position, forward = cam.Forward, up = cam.Up;
        if (poses != null && poses.TryGetRenderPose(cam, out var ep, out var er))
        {
            eye = ep; forward = Vector3.Transform(Vector3.UnitZ, er); up = Vector3.Transform(Vector3.UnitY, er);
        }

        bool shadows = shadowed.Valid && shadowTarget.Id != 0 && quality >= 2 && light != null;
        var program = shadows ? shadowed : plain;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (shadows)
        {
            // Centre the sun's box on the ground the camera looks at, snapped to shadow texels so edges do not shimmer.
            Vector3 focus = eye + forward * MathF.Min(25f, MathF.Abs(eye.Z) + 5f);
            focus.Z = 0;
            float texel = 2 * ShadowExtent / ShadowSize;
            focus.X = MathF.Round(focus.X / texel) * texel;
            focus.Y = MathF.Round(focus.Y / texel) * texel;
            Vector3 lightEye = focus - sunDir * (ShadowDepth / 2);
            var lightUp = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            var view = Raymath.MatrixLookAt(lightEye, focus, lightUp);
            var proj = Raymath.MatrixOrtho(-ShadowExtent, ShadowExtent, -ShadowExtent, ShadowExtent, 0.1, ShadowDepth);
            lightVP = Raymath.MatrixMultiply(view, proj);

            var lightRight = Vector3.Normalize(Vector3.Cross(sunDir, lightUp));
            var lightBox = ViewVolume.Box(lightEye, lightRight, Vector3.Cross(lightRight, sunDir), sunDir, ShadowExtent, ShadowExtent, 0.1f, ShadowDepth);

            // The pass below may draw into a scaled target; come back to whatever was bound.
            Raylib.BeginTextureMode(shadowTarget);
            Raylib.ClearBackground(Color.White);
            BeginMatrices(proj, view);
            Rlgl.EnableDepthTest();
            DrawMeshes(runtime, poses, depthOnly, transparent: false, shadowPass: true, lightBox);
            EndMatrices();
            Raylib.EndTextureMode();
            Phases?.Mark("shadow map");
            if (Target is { } t) { Raylib.BeginTextureMode(t); }
            Rlgl.Viewport(0, 0, w, h);
        }

        if (program.Valid)
        {
            var lc = light != null ? light.Color.ToVector4() * MathF.Max(0, light.Intensity) : Vector4.Zero;
            var amb = light != null ? light.Ambient.ToVector4() : Vector4.One;
            program.SetFrame(sunDir, new Vector3(lc.X, lc.Y, lc.Z), new Vector3(amb.X, amb.Y, amb.Z), eye,
                camera.FogColor.ToVector4(), MathF.Max(0, camera.FogDensity), shadows, 1f / ShadowSize, lightVP);
        }

        float near = MathF.Max(1e-3f, camera.Near), far = MathF.Max(near * 2, camera.Far);
        float fov = Math.Clamp(camera.FieldOfView, 1f, 179f);
        float aspect = (float)w / Math.Max(1, h);
        var mainProj = Raymath.MatrixPerspective(fov * MathX.Deg2Rad, aspect, near, far);
        var mainView = Raymath.MatrixLookAt(eye, eye + forward, up);
        BeginMatrices(mainProj, mainView);
        Rlgl.EnableDepthTest();
        if (shadows)
        {
            Rlgl.EnableShader(program.Material.Shader.Id);
            int slot = 10;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(shadowTarget.Depth.Id);
            Rlgl.SetUniform(program.LocShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        var sees = ViewVolume.Perspective(eye, forward, up, fov * 1.05f, aspect, near, far);
        var material = program.Valid ? program.Material : plain.Material;
        DrawMeshes(runtime, poses, material, transparent: false, shadowPass: false, sees);
        Phases?.Mark("clear and opaque 3D");
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(10);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        if (camera.UseSkyGradient) DrawSky(camera, eye, forward, up, fov, aspect, far);
        Phases?.Mark("sky");
        if (quality < 2) DrawBlobs(runtime, poses);
        DrawMeshes(runtime, poses, material, transparent: true, shadowPass: false, sees);
        DrawParticles(runtime, eye, forward, up, camera.FieldOfView);
        EndMatrices();
        Phases?.Mark("blobs, see-through and particles");
        Rlgl.DisableDepthTest();
        FlushStale();
    }

    /// <summary>Times the phases when tuning (see <see cref="PhaseClock"/>).</summary>
    public PhaseClock? Phases { get; set; }

    /// <summary>The render target the pass draws into, when it is not the window (set by the renderer).</summary>
    public RenderTexture2D? Target { get; set; }

    // The gradient from the top of the view to its bottom, as sky content (a sun's halo, stars) expects, on a
    // quad just inside the far plane, drawn after the solid meshes: the depth test leaves out every pixel the scene
    // covers. (Cut off at the horizon it would leave a band of the clear colour above backdrops that stop short.)
    private void DrawSky(Camera camera, Vector3 eye, Vector3 forward, Vector3 up, float fov, float aspect, float far)
    {
        Rlgl.DrawRenderBatchActive();
        float d = far * 0.98f;
        float hh = d * MathF.Tan(fov * MathX.Deg2Rad / 2) * 1.02f, hw = hh * aspect * 1.02f;
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        var trueUp = Vector3.Cross(right, forward);
        Vector3 c = eye + forward * d;
        float bottomY = -hh;
        Vector3 tl = c - right * hw + trueUp * hh, tr = c + right * hw + trueUp * hh;
        Vector3 bl = c - right * hw + trueUp * bottomY, br = c + right * hw + trueUp * bottomY;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin((int)DrawMode.Triangles);
        var top = camera.SkyTop; var bottom = camera.SkyBottom;
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // A soft dark disc on the ground straight below each blob, fading as the object rises away from it.
    private void DrawBlobs(Runtime runtime, IRenderPoseProvider? poses)
    {
        var physics = runtime.GetSystem<Physics.PhysicsWorld>();
        if (physics == null) return;
        var all = runtime.AllComponents;
        bool any = false;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not BlobShadow b || !b.IsActiveAndEnabled) continue;
            var t = b.Transform;
            Vector3 pos = t.Position;
            if (poses != null && poses.TryGetRenderPose(t, out var pp, out _)) pos = pp;
            if (!physics.Raycast(pos, -Vector3.UnitY, out var hit, b.MaxHeight, b.RayMask)) continue;
            float fade = 1f - Math.Clamp(hit.Distance / b.MaxHeight, 0f, 1f);
            byte alpha = (byte)Math.Clamp(b.Opacity * fade * 255f, 0f, 255f);
            if (alpha == 0) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetTexture(particleTexture.Id);
                Rlgl.Begin((int)DrawMode.Quads);
                any = true;
            }
            var n = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
            var along = Vector3.Normalize(new Vector3(n.Y, -n.X, 0)); // the ground's slope in the riding plane
            var depth = Vector3.UnitZ;
            var c = new Vector3(pos.X, hit.Point.Y, pos.Z) + n * 0.04f;
            c.Y = hit.Point.Y + 0.04f;
            float rx = b.Radius * (0.7f + 0.3f * fade), rz = b.Depth * (0.7f + 0.3f * fade);
            Rlgl.Color4ub(0, 0, 0, alpha);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - along.X * rx - depth.X * rz, c.Y - along.Y * rx, c.Z - rz);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - along.X * rx + depth.X * rz, c.Y - along.Y * rx, c.Z + rz);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + along.X * rx + depth.X * rz, c.Y + along.Y * rx, c.Z + rz);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + along.X * rx - depth.X * rz, c.Y + along.Y * rx, c.Z - rz);
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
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

    private void DrawMeshes(Runtime runtime, IRenderPoseProvider? poses, Material material, bool transparent, bool shadowPass, in ViewVolume volume)
    {
        var all = runtime.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer r || !r.IsActiveAndEnabled) continue;
            if (shadowPass ? !r.CastShadows || r.Color.A < 200 : (r.Color.A < 255) != transparent || r.Color.A == 0) continue;
            var t = r.Transform;
            Vector3 pos = t.Position;
            Quaternion rot = t.Rotation;
            if (poses != null && poses.TryGetRenderPose(t, out var pp, out var pr)) { pos = pp; rot = pr; }
            var model = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
            // Long tracks come in pieces; only those that can show (or throw a shadow into view) are drawn.
            var (bmin, bmax) = r.Mesh != null ? r.Mesh.Bounds : (-PrimitiveReach, PrimitiveReach);
            if (!volume.Intersects(bmin, bmax, model)) continue;
            Mesh mesh;
            if (r.Mesh != null) mesh = Upload(r.Mesh);
            else
            {
                mesh = primitives[(int)r.Shape];
                // The generated cylinder stands on its base; shift it so it is centred like the other shapes.
                if (r.Shape == Shape.Cylinder) model = Matrix4x4.CreateTranslation(0, -0.5f, 0) * model;
            }
            if (mesh.VertexCount == 0) continue;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(r.Color.R, r.Color.G, r.Color.B, r.Color.A);
            // raylib multiplies column vectors; System.Numerics builds matrices for row vectors.
            Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(model));
            DrawCalls++;
            VerticesSent += mesh.VertexCount;
        }
    }

    private Mesh Upload(MeshData data)
    {
        if (uploaded.TryGetValue(data, out var entry) && entry.Version == data.Version)
        {
            if (entry.Drawn != frame) uploaded[data] = entry with { Drawn = frame };
            return entry.Mesh;
        }
        if (entry.Mesh.VaoId != 0) Unload(entry.Mesh);
        MeshUploads++;
        int corners = data.Positions.Count;
        bool welded = corners > 0 && welder.Weld(data);
        int n = welded ? welder.Distinct.Length : corners;
        var mesh = new Mesh { VertexCount = n, TriangleCount = corners / 3 };
        if (n > 0)
        {
            mesh.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
            mesh.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
            mesh.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                int k = welded ? welder.Distinct[i] : i;
                var p = data.Positions[k]; var q = data.Normals[k]; var c = data.Colors[k];
                mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
                mesh.Normals[i * 3] = q.X; mesh.Normals[i * 3 + 1] = q.Y; mesh.Normals[i * 3 + 2] = q.Z;
                mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
            }
            // Glow rides in the second texture coordinate: raylib's own primitives leave it unset, which reads as 0.
            if (data.HasGlow)
            {
                mesh.TexCoords2 = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
                for (int i = 0; i < n; i++) { mesh.TexCoords2[i * 2] = data.GlowAt(welded ? welder.Distinct[i] : i); mesh.TexCoords2[i * 2 + 1] = 0; }
            }
            // The baked shade rides in the tangent slot; raylib's own primitives leave it unset, which reads as 0.
            if (data.HasShade)
            {
                mesh.Tangents = (float*)NativeMemory.Alloc((nuint)(n * 4 * sizeof(float)));
                for (int i = 0; i < n; i++)
                {
                    var sh = data.ShadeAt(welded ? welder.Distinct[i] : i);
                    mesh.Tangents[i * 4] = Math.Clamp(sh.X, 0f, 1f); mesh.Tangents[i * 4 + 1] = Math.Clamp(sh.Y, 0f, 1f);
                    mesh.Tangents[i * 4 + 2] = 0; mesh.Tangents[i * 4 + 3] = 0;
                }
            }
            if (welded)
            {
                mesh.Indices = (ushort*)NativeMemory.Alloc((nuint)(corners * sizeof(ushort)));
                welder.Indices.CopyTo(new Span<ushort>(mesh.Indices, corners));
            }
            Raylib.UploadMesh(ref mesh, false);
            // The GPU has its copy; raylib frees these pointers with its own allocator on unload, so hand them back now.
            NativeMemory.Free(mesh.Vertices); NativeMemory.Free(mesh.Normals); NativeMemory.Free(mesh.Colors);
            if (mesh.TexCoords2 != null) NativeMemory.Free(mesh.TexCoords2);
            if (mesh.Tangents != null) NativeMemory.Free(mesh.Tangents);
            // The index list stays: raylib draws by index only while the mesh holds one (it is freed in Unload).
            mesh.Vertices = null; mesh.Normals = null; mesh.Colors = null; mesh.TexCoords2 = null; mesh.Tangents = null;
        }
        uploaded[data] = (mesh, data.Version, frame);
        return mesh;
    }

    private static void Unload(Mesh mesh)
    {
        if (mesh.Indices != null) NativeMemory.Free(mesh.Indices);
        mesh.Indices = null;
        Raylib.UnloadMesh(mesh);
    }

    private void FlushStale()
    {
        // Pieces of a long track out of view stay uploaded for a while, for the bike may turn back; what has not
        // been drawn for ten seconds or so (an old scene's, most often) is let go, a few checks a second.
        frame++;
        if (frame % 30 != 0) return;
        stale.Clear();
        foreach (var (k, e) in uploaded) if (frame - e.Drawn > 600) stale.Add(k);
        foreach (var k in stale) { Unload(uploaded[k].Mesh); uploaded.Remove(k); }
    }

    private void DrawParticles(Runtime runtime, Vector3 eye, Vector3 forward, Vector3 up, float fov)
    {
        var all = runtime.AllComponents;
        var cam3 = new Camera3D(eye, eye + forward, up, fov, CameraProjection.Perspective);
        bool any = false;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not ParticleSystem ps || !ps.IsActiveAndEnabled || ps.AliveCount == 0) continue;
            if (!any) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); any = true; }
            for (int k = 0; k < ps.Pool.Length; k++)
            {
                ref var p = ref ps.Pool[k];
                if (!p.Alive) continue;
                var c = ParticleSystem.ColorAt(ps, p);
                Raylib.DrawBillboard(cam3, particleTexture, p.Position, ParticleSystem.SizeAt(ps, p), new Color(c.R, c.G, c.B, c.A));
            }
        }
        if (any) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); DrawCalls++; }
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
        if (!Raylib.IsWindowReady()) return;
        foreach (var m in primitives) Raylib.UnloadMesh(m);
        foreach (var (mesh, _, _) in uploaded.Values) Unload(mesh);
        uploaded.Clear();
        plain.Dispose();
        shadowed.Dispose();
        Raylib.UnloadMaterial(depthOnly);
        ReleaseShadowTarget();
        Raylib.UnloadTexture(particleTexture);
    }

    private void ReleaseShadowTarget()
    {
        if (shadowTarget.Id == 0) return;
        Rlgl.UnloadTexture(shadowTarget.Depth.Id);
        Rlgl.UnloadFramebuffer(shadowTarget.Id);
        shadowTarget = default;
    }
}

/// <summary>The scene's shaders, in GLSL 330.</summary>
internal static class LitShader
{
    // Light and fog are worked out per vertex, and the fragment stage only mixes in the fog: on a software
    // rasteriser the fragments and the values interpolated across them are the cost. Back faces are culled, so
    // only the front side is lit. Static ground carries its baked shade in the tangent slot (raylib leaves it
    // 0 elsewhere, which means unshaded): x is how much of the sky light a vertex loses to the ground and
    // props around it, y how much of the sun the props between it and the sun take away. The sun's share is
    // kept apart in the shadowed variant so the shadow map can darken only that.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;      // x: sky light lost, y: sun lost (baked)
        in vec2 vertexTexCoord2;    // x: glow
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;      // the way the sunlight travels, unit length
        uniform vec3 lightColor;    // colour times intensity
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform float bakedSun;     // how much of the baked sun shade applies (none where a shadow map is drawn)
        uniform mat4 lightVP;
        out vec3 amb;
        out vec3 sun;
        out float fogAmount;
        out float alpha;
        out vec4 lightPos;
        out float bias;
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec4 base = colDiffuse * vertexColor;
            float glow = clamp(vertexTexCoord2.x, 0.0, 1.0);
            float toSun = dot(n, -lightDir);
            // A little light from the sky on surfaces facing up keeps shaded sides from going flat.
            amb = mix(base.rgb * ambientColor * (0.8 + 0.2 * n.y) * (1.0 - vertexTangent.x), base.rgb, glow);
            sun = base.rgb * lightColor * max(toSun, 0.0) * (1.0 - glow) * (1.0 - bakedSun * vertexTangent.y);
            float dist = length(viewPos - world);
            // Light sources carry through haze: a glowing surface fogs only as much as it does not glow.
            float fd = fogDensity * dist;
            fogAmount = clamp((1.0 - exp(-fd * fd)) * (1.0 - glow), 0.0, 1.0);
            alpha = base.a;
            lightPos = lightVP * vec4(world, 1.0);
            bias = max(0.0015 * (1.0 - abs(toSun)), 0.0004);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Without a shadow map the two parts of the light add up already in the vertex stage, and the fog is mixed
    // in there too: one colour to interpolate across every pixel, which the fragment stage passes on as it is.
    // (Across a triangle this mixes the interpolated light and fog rather than interpolating each apart; on
    // low-poly faces the two cannot be told apart.)
    public const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;      // x: sky light lost, y: sun lost (baked)
        in vec2 vertexTexCoord2;    // x: glow
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float bakedSun;
        out vec4 shaded;
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec4 base = colDiffuse * vertexColor;
            float glow = clamp(vertexTexCoord2.x, 0.0, 1.0);
            float toSun = dot(n, -lightDir);
            vec3 light = ambientColor * (0.8 + 0.2 * n.y) * (1.0 - vertexTangent.x)
                + lightColor * max(toSun, 0.0) * (1.0 - bakedSun * vertexTangent.y);
            vec3 lit = mix(base.rgb * light, base.rgb, glow);
            float dist = length(viewPos - world);
            float fd = fogDensity * dist;
            float fogAmount = clamp((1.0 - exp(-fd * fd)) * (1.0 - glow), 0.0, 1.0);
            shaded = vec4(mix(lit, fogColor, fogAmount), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 shaded;
        out vec4 finalColor;
        void main()
        {
            finalColor = shaded;
        }
        """;

    public const string ShadowedFragment = """
        #version 330
        in vec3 amb;
        in vec3 sun;
        in float fogAmount;
        in float alpha;
        in vec4 lightPos;
        in float bias;
        uniform vec3 fogColor;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        out vec4 finalColor;

        float shadowFactor()
        {
            vec3 p = lightPos.xyz / lightPos.w * 0.5 + 0.5;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 0.0;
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
            vec3 lit = sun;
            if (dot(lit, lit) > 0.0) lit *= 1.0 - 0.85 * shadowFactor();
            finalColor = vec4(mix(amb + lit, fogColor, fogAmount), alpha);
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

/// <summary>One compiled variant of the lit shader with the places of its uniforms.</summary>
internal sealed class LitProgram : IDisposable
{
    public Material Material;
    public readonly bool Valid;
    private readonly int locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogDensity, locLightVP, locTexel, locBakedSun;
    public readonly int LocShadowMap;

    public LitProgram(string vertex, string fragment)
    {
        Material = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) return;
        unsafe { shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel"); }
        Material.Shader = shader;
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambientColor");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        locLightVP = Raylib.GetShaderLocation(shader, "lightVP");
        LocShadowMap = Raylib.GetShaderLocation(shader, "shadowMap");
        locTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
        locBakedSun = Raylib.GetShaderLocation(shader, "bakedSun");
        Valid = true;
    }

    public void SetFrame(Vector3 sunDir, Vector3 light, Vector3 ambient, Vector3 eye, Vector4 fog, float fogDensity, bool shadows, float texel, Matrix4x4 lightVP)
    {
        var sh = Material.Shader;
        Raylib.SetShaderValue(sh, locLightDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, locLightColor, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, locViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, locFogColor, new Vector3(fog.X, fog.Y, fog.Z), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, locFogDensity, fogDensity, ShaderUniformDataType.Float);
        // A sun shadow map shades what the baked sun shade would (and the moving bikes too); the sky part stays.
        Raylib.SetShaderValue(sh, locBakedSun, shadows ? 0f : 1f, ShaderUniformDataType.Float);
        if (!shadows) return;
        Raylib.SetShaderValue(sh, locTexel, texel, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(sh, locLightVP, lightVP);
    }

    public void Dispose()
    {
        if (Valid) Raylib.UnloadMaterial(Material);
    }
}
