using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>Two-dimensional gradient noise with values in 0..1, the same for every run.</summary>
public static class PerlinNoise
{
    private static readonly int[] P = Build();

    private static int[] Build()
    {
        int[] perm =
        [
            151, 160, 137, 91, 90, 15, 131, 13, 201, 95, 96, 53, 194, 233, 7, 225, 140, 36, 103, 30, 69, 142, 8, 99, 37, 240, 21, 10, 23,
            190, 6, 148, 247, 120, 234, 75, 0, 26, 197, 62, 94, 252, 219, 203, 117, 35, 11, 32, 57, 177, 33, 88, 237, 149, 56, 87, 174, 20, 125, 136, 171, 168,
            68, 175, 74, 165, 71, 134, 139, 48, 27, 166, 77, 146, 158, 231, 83, 111, 229, 122, 60, 211, 133, 230, 220, 105, 92, 41, 55, 46, 245, 40, 244,
            102, 143, 54, 65, 25, 63, 161, 1, 216, 80, 73, 209, 76, 132, 187, 208, 89, 18, 169, 200, 196, 135, 130, 116, 188, 159, 86, 164, 100, 109, 198, 173, 186,
            3, 64, 52, 217, 226, 250, 124, 123, 5, 202, 38, 147, 118, 126, 255, 82, 85, 212, 207, 206, 59, 227, 47, 16, 58, 17, 182, 189, 28, 42, 223, 183, 170, 213,
            119, 248, 152, 2, 44, 154, 163, 70, 221, 153, 101, 155, 167, 43, 172, 9, 129, 22, 39, 253, 19, 98, 108, 110, 79, 113, 224, 232, 178, 185, 112, 104, 218,
            246, 97, 228, 251, 34, 242, 193, 238, 210, 144, 12, 191, 179, 162, 241, 81, 51, 145, 235, 249, 14, 239, 107, 49, 192, 214, 31, 181, 199, 106, 157, 184,
            84, 204, 176, 115, 121, 50, 45, 127, 4, 150, 254, 138, 236, 205, 93, 222, 114, 67, 29, 24, 72, 243, 141, 128, 195, 78, 66, 215, 61, 156, 180,
        ];
        var p = new int[512];
        for (int i = 0; i < 512; i++) p[i] = perm[i & 255];
        return p;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Grad(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };

    /// <summary>The noise at (x, y), in 0..1.</summary>
    public static float At(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float xf = x - xi, yf = y - yi;
        xi &= 255; yi &= 255;
        float u = Fade(xf), v = Fade(yf);
        int aa = P[P[xi] + yi], ab = P[P[xi] + yi + 1], ba = P[P[xi + 1] + yi], bb = P[P[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        // The gradients reach about ±1 along a diagonal; halve and lift into 0..1.
        return Math.Clamp((Lerp(x1, x2, v) + 1) * 0.5f, 0, 1);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>
/// A drifting layer of cloud puffs over a box of sky: a grid of layered noise decides which cells have cloud
/// (a cell at or above the threshold, 1 − density), how dense and dark; each cloudy cell puts up to
/// <see cref="depth"/> puffs into the particle system on this object, and the puffs drift along the layer's z axis
/// and wrap at the far end of the box. A child named "Shadow" with <see cref="Shadows"/> lays their shadows on
/// the ground. Rotate the layer to choose the way it drifts.
/// </summary>
public class Clouds : Component
{
    /// <summary>Share of the sky covered.</summary>
    public float density = 0.3f;
    /// <summary>Thins out puff creation: the higher, the more cells get puffs.</summary>
    public int quality = 10;
    /// <summary>Noise grid rows.</summary>
    public int height = 128;
    /// <summary>Noise grid columns.</summary>
    public int width = 128;
    /// <summary>Puffs stacked per cell.</summary>
    public int depth = 2;
    /// <summary>World size of one grid cell.</summary>
    public float clouds_scale = 20;
    /// <summary>Base puff size.</summary>
    public float clouds_size = 20;
    /// <summary>Base puff lifetime, seconds.</summary>
    public float clouds_lifetime = 6;
    /// <summary>Drift speed factor.</summary>
    public float speed_k_value = 1;
    /// <summary>Darkest shade of a dense cloud.</summary>
    public float darkness_max = 0.45f;
    /// <summary>Derive speed and lifetime from <see cref="day_speed"/>.</summary>
    public bool show_gui = true;
    /// <summary>Drift speed, m/s.</summary>
    [RuntimeState] public float speed_k;
    /// <summary>Alpha offset of every puff.</summary>
    public float transparency_extra;
    /// <summary>Noise value at and above which a cell has cloud.</summary>
    [RuntimeState] public float treshold;
    /// <summary>The noise grid [column, row].</summary>
    [RuntimeState] public float[,] noise = new float[0, 0];
    /// <summary>density × 10.</summary>
    [RuntimeState] public float particle_creation_k_value;
    /// <summary>Drift so far, wrapping at the box's length.</summary>
    [RuntimeState] public float distance_covered;
    /// <summary>Lifetime at day speed 1.</summary>
    public float lifetime_base = 6;
    /// <summary>Noise origin x.</summary>
    public float xOrg;
    /// <summary>Noise origin y.</summary>
    public float yOrg;
    /// <summary>Darkness offset of every puff.</summary>
    public float darkness_extra = 0.2f;
    /// <summary>Noise frequency.</summary>
    public float scale = 10;
    /// <summary>Puff size multiplier.</summary>
    public float cloud_size_extra = 1;
    /// <summary>Speed and lifetime setting.</summary>
    public float day_speed = 1;
    /// <summary>Seed of this layer's draws, so a level looks the same every run.</summary>
    public int seed = 1;

    /// <summary>Per-puff jitter.</summary>
    [RuntimeState] public Vector3[] Rand = [];
    /// <summary>Per-puff base colour.</summary>
    [RuntimeState] public Rgba[] Colors = [];
    /// <summary>Per-puff base size.</summary>
    [RuntimeState] public float[] cls_size = [];
    /// <summary>The threshold last built with; a change of <see cref="density"/> rebuilds the puffs.</summary>
    [RuntimeState] public float treshold_old;
    /// <summary>The darkness offset last applied.</summary>
    [RuntimeState] public float darkness_extra_old;
    /// <summary>The transparency offset last applied.</summary>
    [RuntimeState] public float transparency_extra_old;
    /// <summary>The size multiplier last applied.</summary>
    [RuntimeState] public float cloud_size_extra_old;
    /// <summary>The day speed last applied.</summary>
    [RuntimeState] public float day_speed_old;
    [RuntimeState] private CloudTuningPanel? panel;
    [RuntimeState] private float[] startLife = [];
    // Every puff's own state; only those near the camera are handed to the particle system, so a cloud layer
    // over a long track costs the frame what the sky in view holds.
    [RuntimeState] private Vector3[] puffAt = [];
    [RuntimeState] private float[] puffAge = [];
    [RuntimeState] private Camera? eye;

    /// <summary>Puffs farther than this along x from the camera are not drawn.</summary>
    public float drawRange = 90;
    [RuntimeState] private ParticleSystem? ps;
    [RuntimeState] private Random rng = new(1);
    [RuntimeState] private double old_t;
    [RuntimeState] private int count;

    /// <summary>Puffs in the layer now.</summary>
    public int PuffCount => count;

    /// <summary>Length of the box along the drift, metres.</summary>
    public float BoxLength => clouds_scale * height;

    /// <inheritdoc />
    protected override void Start()
    {
        rng = new Random(seed);
        speed_k = speed_k_value * clouds_scale;
        int n = Math.Max(0, height * width * depth);
        Rand = new Vector3[n];
        Colors = new Rgba[n];
        cls_size = new float[n];
        startLife = new float[n];
        puffAt = new Vector3[n];
        puffAge = new float[n];
        treshold = 1 - density;
        particle_creation_k_value = density * 10;
        ps = GetComponent<ParticleSystem>() ?? Owner.AddComponent<ParticleSystem>();
        ps.Emitting = false;
        ps.Reserve(n);
        noise = new float[Math.Max(0, width), Math.Max(0, height)];
        xOrg += rng.Next(1, 1000);
        yOrg += rng.Next(1, 1000);
        CalcSpeed();
        CalcNoise();
        Createps();
        Remember();
        old_t = Runtime.Time.Elapsed;
        InvokeRepeating(nameof(UpdateOldps), 0.05f, 0.05f);
        // The developer's switch opens the controls once the layer is built from its scene values, so opening
        // them changes nothing until a control is moved.
        if (CloudTuningPanel.OpenAtStart) show_gui = true;
    }

    private void Remember()
    {
        treshold_old = treshold;
        darkness_extra_old = darkness_extra;
        transparency_extra_old = transparency_extra;
        cloud_size_extra_old = cloud_size_extra;
        day_speed_old = day_speed;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Runtime.Input.WasPressed(CloudTuningPanel.ToggleKey)) show_gui = !show_gui;
        if (show_gui) (panel ??= new CloudTuningPanel(this)).Show(true);
        else panel?.Show(false);
        Retune();
    }

    /// <summary>
    /// Applies the tuning values that changed since they were last applied, as the tuning controls would: a new
    /// density rebuilds the puffs, darkness and transparency recolour them (transparency the shadows too), a new
    /// size resizes them, and a new day speed recomputes the drift and rebuilds.
    /// </summary>
    public void Retune()
    {
        if (ps == null) return;
        treshold = 1 - density;
        bool rebuild = treshold != treshold_old, speed = day_speed != day_speed_old;
        if (speed) CalcSpeed();
        if (rebuild || speed)
        {
            particle_creation_k_value = density * 10;
            Createps();
        }
        if (transparency_extra != transparency_extra_old) SendToShadow(s => s.ChangeShadow_transparency());
        if (!rebuild && !speed && (darkness_extra != darkness_extra_old || transparency_extra != transparency_extra_old)) ChangeColor();
        if (!rebuild && !speed && cloud_size_extra != cloud_size_extra_old) ChangeSize();
        Remember();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        panel?.Dispose();
        panel = null;
    }

    /// <summary>Speed and lifetime from the day speed (with <see cref="show_gui"/>), then the drift speed.</summary>
    public void CalcSpeed()
    {
        if (show_gui)
        {
            clouds_lifetime = lifetime_base / day_speed;
            speed_k_value = day_speed * day_speed * 0.5f;
        }
        speed_k = speed_k_value * clouds_scale;
    }

    /// <summary>Fills the grid with four octaves of noise, lowered by 0.3.</summary>
    public void CalcNoise()
    {
        float s = scale;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = (x + xOrg) / width, v = (y + yOrg) / height;
                noise[x, y] = PerlinNoise.At(u * s, v * s) + 0.5f * PerlinNoise.At(2 * u * s, 2 * v * s)
                    + 0.25f * PerlinNoise.At(4 * u * s, 4 * v * s) + 0.125f * PerlinNoise.At(8 * u * s, 8 * v * s) - 0.3f;
            }
    }

    private float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);

    /// <summary>The puffs for the present grid.</summary>
    public void Createps()
    {
        if (ps == null) return;
        ps.Clear();
        int n = 0;
        float k = particle_creation_k_value;
        var o = Transform.Position;
        var turn = Transform.Rotation;
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                float v = noise[x, y];
                if (v < treshold) continue;
                float r = Range(0, k * 10 / MathF.Sqrt(Math.Max(1, quality)));
                if (r >= 10 || depth <= 0) continue;
                for (int i = 0; i < depth; i++)
                {
                    float t = treshold < 1 ? (v - treshold) / (1 - treshold) : 0;
                    float shade = darkness_max * t;
                    float alpha = 0.6f + (Range(0.1f, 0.6f) - 0.6f) * t;
                    float m = Range(3, 5);
                    float size = v > 0.6f
                        ? clouds_size * v * m * v * 2 * MathF.Pow(k, 0.4f)
                        : m * 0.36f * clouds_size * 2 * MathF.Pow(k, 0.4f);
                    int at = n + i;
                    cls_size[at] = size;
                    Colors[at] = ShadeOf(1 - shade, alpha);
                    Rand[at] = InsideUnitSphere() * 0.5f;
                    float c = distance_covered + clouds_scale * (y - height / 2f);
                    if (c > BoxLength) c -= BoxLength;
                    float q = Range(0, 1);
                    var local = new Vector3(clouds_scale * (x - width / 2f) + Rand[at].X,
                        clouds_scale * (q + (i - depth / 2f)) * t * 2 + Rand[at].Y, c + Rand[at].Z);
                    float life = Range(clouds_lifetime * 2 / 3f, clouds_lifetime * 4 / 3f);
                    startLife[at] = life;
                    float remaining = 0.1f + (life - 0.1f) * (float)rng.NextDouble();
                    puffAt[at] = o + Vector3.Transform(local, turn);
                    puffAge[at] = life - remaining;
                }
                n += depth;
            }
        count = n;
        SendToShadow(s => { s.SetNoise(); s.SetSpeed(); });
        Show();
    }

    /// <summary>Hands the puffs near the camera to the particle system and takes the rest out.</summary>
    private void Show()
    {
        if (ps == null) return;
        eye ??= Camera.Active(Runtime);
        float cx = eye != null ? eye.Transform.Position.X : Transform.Position.X;
        for (int i = 0; i < count; i++)
        {
            if (MathF.Abs(puffAt[i].X - cx) > drawRange) { ps.Hide(i); continue; }
            var (_, _, life) = ps.ParticleAt(i);
            if (life <= 0) ps.Place(i, puffAt[i], startLife[i], puffAge[i], SizeOf(i), TintOf(i));
            else ps.Move(i, puffAt[i], puffAge[i]);
        }
    }

    private static Rgba ShadeOf(float grey, float alpha)
    {
        byte g = (byte)Math.Clamp(grey * 255, 0, 255);
        return new Rgba(g, g, g, (byte)Math.Clamp(alpha * 255, 0, 255));
    }

    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1, 1), Range(-1, 1), Range(-1, 1));
            if (p.LengthSquared() <= 1) return p;
        }
    }

    /// <summary>Every puff's colour from its base, darkened by <see cref="darkness_extra"/> and made more opaque by <see cref="transparency_extra"/>.</summary>
    public void ChangeColor() => Restyle();

    /// <summary>Every puff's size from its base times <see cref="cloud_size_extra"/>.</summary>
    public void ChangeSize() => Restyle();

    /// <summary>Puff <paramref name="i"/>'s colour as drawn.</summary>
    public Rgba TintOf(int i)
    {
        var c = Colors[i];
        byte Dark(byte ch) => (byte)Math.Clamp(ch - darkness_extra * 255, 0, 255);
        return new Rgba(Dark(c.R), Dark(c.G), Dark(c.B), (byte)Math.Clamp(c.A + transparency_extra * 255, 0, 255));
    }

    private void Restyle()
    {
        if (ps == null) return;
        for (int i = 0; i < count; i++) ps.Restyle(i, SizeOf(i), TintOf(i));
        Show();
    }

    /// <summary>Puff <paramref name="i"/>'s size as drawn.</summary>
    public float SizeOf(int i) => cloud_size_extra * cls_size[i];

    /// <summary>The drift step: moves every puff along the layer's z, renews a puff near its end and sends one past the box's near end back to its far end.</summary>
    public void UpdateOldps()
    {
        if (ps == null) return;
        double now = Runtime.Time.Elapsed;
        float delta_t = (float)(now - old_t);
        old_t = now;
        distance_covered += speed_k * delta_t;
        if (distance_covered >= BoxLength) distance_covered -= BoxLength;
        SendToShadow(s => s.SetDistance());
        var turn = Transform.Rotation;
        var step = Vector3.Transform(new Vector3(0, 0, speed_k * delta_t), turn);
        var o = Transform.Position;
        var back = Quaternion.Inverse(turn);
        float half = BoxLength / 2;
        for (int i = 0; i < count; i++)
        {
            puffAt[i] += step;
            puffAge[i] += delta_t;
            if (startLife[i] - puffAge[i] < 0.05f * startLife[i])
            {
                puffAge[i] = 0;
                var local = Vector3.Transform(puffAt[i] - o, back);
                if (local.Z > half) puffAt[i] -= Vector3.Transform(new Vector3(0, 0, BoxLength), turn);
            }
        }
        Show();
    }

    private void SendToShadow(Action<Shadows> send)
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i).Owner;
            if (c.Name == "Shadow" && c.GetComponent<Shadows>() is { } s) send(s);
        }
    }
}

/// <summary>
/// The cloud layer's shadows on the ground: a grey texture made of soft blots, one per few pixels, darker where
/// the noise is dense, drawn as dark see-through patches on the riding strip below the layer and scrolled with
/// the drift. Sits on the child "Shadow" of a <see cref="Clouds"/> layer.
/// </summary>
public class Shadows : Component
{
    /// <summary>Texture pixels per grid cell.</summary>
    public int resize_k = 2;
    /// <summary>Radius of one blot in pixels.</summary>
    public int smooth_rad = 4;
    /// <summary>Opacity of the shadows.</summary>
    public float transparency_value = 0.5f;
    /// <summary>Depth of the patch of ground the shadows cover, metres.</summary>
    public float groundDepth = 5f;

    [RuntimeState] private int height, width;
    [RuntimeState] private float clouds_scale, treshold, shadow_density, speed_k, distance;
    [RuntimeState] private float[,] noise = new float[0, 0];
    /// <summary>The texture's grey values, [x, y], 1 white (no shadow).</summary>
    [RuntimeState] public float[,] pix = new float[0, 0];
    [RuntimeState] private float shadow_transparency = 0.5f;
    [RuntimeState] private MeshData? mesh;
    [RuntimeState] private Clouds? layer;
    [RuntimeState] private int shownRow = -1;

    private int Row() => TextureHeight > 0 ? (int)((DistanceParameter * TextureHeight + TextureHeight / 2f) % TextureHeight) : 0;

    /// <summary>Texture width in pixels.</summary>
    public int TextureWidth => width * resize_k;
    /// <summary>Texture height in pixels.</summary>
    public int TextureHeight => height * resize_k;
    /// <summary>The "_Distance" parameter: the drift as a share of the box.</summary>
    public float DistanceParameter { get; private set; }
    /// <summary>The "_Transparency" parameter.</summary>
    public float Transparency => shadow_transparency;

    /// <inheritdoc />
    protected override void Awake()
    {
        layer = Transform.Parent?.Owner.GetComponent<Clouds>();
        if (layer == null) return;
        height = layer.height;
        width = layer.width;
        clouds_scale = layer.clouds_scale;
        pix = new float[Math.Max(0, TextureWidth), Math.Max(0, TextureHeight)];
        shadow_transparency = 0.5f;
    }

    /// <summary>Takes the parent's noise, threshold and density and redraws the texture.</summary>
    public void SetNoise()
    {
        if (layer == null) return;
        noise = layer.noise;
        treshold = layer.treshold;
        shadow_density = layer.density;
        ApplyTexture();
    }

    /// <summary>Takes the parent's drift speed.</summary>
    public void SetSpeed()
    {
        if (layer != null) speed_k = layer.speed_k;
    }

    /// <summary>Takes the parent's drift and scrolls the shadows with it.</summary>
    public void SetDistance()
    {
        if (layer == null) return;
        distance = layer.distance_covered;
        DistanceParameter = clouds_scale * height > 0 ? distance / (clouds_scale * height) : 0;
        // The patches change only when the drift reaches the next row of the texture.
        int row = Row();
        if (row == shownRow) return;
        shownRow = row;
        Recolour();
    }

    /// <summary>The shadows' opacity from the parent's transparency offset.</summary>
    public void ChangeShadow_transparency()
    {
        if (layer != null) shadow_transparency = layer.transparency_extra + transparency_value;
        Recolour();
    }

    /// <summary>Redraws the texture: white, then a blot every half radius; below density 0.75 the blots keep a radius off the edges.</summary>
    public void ApplyTexture()
    {
        int w = TextureWidth, h = TextureHeight;
        if (pix.GetLength(0) != w || pix.GetLength(1) != h) pix = new float[w, h];
        for (int x = 0; x < w; x++) for (int y = 0; y < h; y++) pix[x, y] = 1;
        int r = smooth_rad, step = Math.Max(1, r / 2);
        bool edges = shadow_density >= 0.75f;
        int from = edges ? 0 : r;
        int toX = edges ? w : w - r, toY = edges ? h : h - r;
        for (int cy = from; cy < toY; cy += step)
            for (int cx = from; cx < toX; cx += step)
            {
                int nx = Math.Min(cx / resize_k, noise.GetLength(0) - 1), ny = Math.Min(cy / resize_k, noise.GetLength(1) - 1);
                if (nx < 0 || ny < 0) continue;
                float v = noise[nx, ny];
                float col = Lerp(0.5f, 1, (1 - v) * Lerp(0.5f, 4.5f, 1 - shadow_density));
                Circle(cx, cy, r, col);
            }
        Recolour();
    }

    /// <summary>Darkens the pixels within <paramref name="r"/> of (cx, cy) towards <paramref name="col"/> at the centre, fading to nothing at the rim.</summary>
    public void Circle(int cx, int cy, int r, float col)
    {
        int w = pix.GetLength(0), h = pix.GetLength(1);
        for (int y = Math.Max(0, cy - r); y < Math.Min(h, cy + r); y++)
            for (int x = Math.Max(0, cx - r); x < Math.Min(w, cx + r); x++)
            {
                int d2 = (cx - x) * (cx - x) + (cy - y) * (cy - y);
                if (d2 >= r * r) continue;
                pix[x, y] *= Lerp(Math.Clamp(col, 0, 1), 1, MathF.Sqrt(d2) / r);
            }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);

    // The patches: one quad per texture column along the ground under the layer, across the strip's depth.
    // Built once; the drift only recolours it, so riding under clouds allocates nothing.
    private const int Columns = 96;

    private void Recolour()
    {
        if (layer == null || pix.Length == 0) return;
        if (mesh == null) Build();
        if (mesh == null) return;
        int h = TextureHeight, w = TextureWidth;
        // The drift runs along the layer's z; across the riding strip the texture is read along the drift.
        for (int i = 0; i < Columns; i++)
        {
            float u = (i + 0.5f) / Columns;
            int px = Math.Clamp((int)(u * w), 0, w - 1);
            int py = Row();
            float grey = pix[px, Math.Clamp(py, 0, h - 1)];
            byte a = (byte)Math.Clamp((1 - grey) * 2 * shadow_transparency * 255, 0, 200);
            var c = new Rgba(20, 24, 34, a);
            for (int k = 0; k < 6; k++) mesh.Colors[i * 6 + k] = c;
        }
        mesh.Touch();
    }

    private void Build()
    {
        if (layer == null) return;
        float span = clouds_scale * width;
        var o = layer.Transform.Position;
        mesh = new MeshData();
        float z0 = -groundDepth / 2, z1 = groundDepth / 2;
        for (int i = 0; i < Columns; i++)
        {
            float x0 = o.X - span / 2 + span * i / Columns, x1 = o.X - span / 2 + span * (i + 1) / Columns;
            float y0 = Track.GroundAt(x0) + 0.03f, y1 = Track.GroundAt(x1) + 0.03f;
            mesh.Quad(new Vector3(x0, y0, z1), new Vector3(x1, y1, z1), new Vector3(x1, y1, z0), new Vector3(x0, y0, z0), new Rgba(0, 0, 0, 0));
        }
        var r = GetComponent<MeshRenderer>() ?? Owner.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.CastShadows = false;
        // The patches are laid in world space.
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
    }
}

/// <summary>
/// A set piece that comes to life when the rider arrives: its animations start after <see cref="timeToEnable"/>,
/// its hidden objects appear (one every 0.5 s with <see cref="isOneByOne"/>, bird flocks restarting their calls),
/// and paratroopers drop in.
/// </summary>
public class ObjectAnimation : Component
{
    /// <summary>Seconds from arrival to the animations.</summary>
    public float timeToEnable;
    /// <summary>Animations started.</summary>
    public Animator?[] animatedObjects = [];
    /// <summary>Objects hidden until the rider arrives.</summary>
    public SceneObject?[] disabledObjects = [];
    /// <summary>Drop the paratroopers.</summary>
    public bool paraTroppers;
    /// <summary>The paratroopers.</summary>
    public SceneObject? paraTroppersAI;
    /// <summary>Show the hidden objects one by one.</summary>
    public bool isOneByOne;
    /// <summary>Not read.</summary>
    public bool stopbike;

    /// <summary>Seconds between objects shown one by one.</summary>
    public const float OneByOneStep = 0.5f;
    [RuntimeState] private int next;

    /// <inheritdoc />
    protected override void Start()
    {
        foreach (var a in animatedObjects) SceneSwitch.Stop(a);
        foreach (var o in disabledObjects) o?.SetActive(false);
        // A trigger needs a body to meet static colliders; one that never falls.
        if (((paraTroppers && paraTroppersAI != null) || disabledObjects.Length > 0) && GetComponent<RigidBody>() == null)
        {
            var rb = Owner.AddComponent<RigidBody>();
            rb.UseGravity = false;
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(VolumeBikes.PlayerTag))
        {
            if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
            Invoke(nameof(OnAnim), timeToEnable);
            if (disabledObjects.Length > 0)
            {
                if (isOneByOne)
                {
                    next = 0;
                    disabledObjectsOneByOne();
                }
                else
                    foreach (var o in disabledObjects)
                    {
                        if (o == null) continue;
                        o.SetActive(true);
                        if (o.Name.Contains("birds", StringComparison.Ordinal) && o.GetComponent<AudioSource>() is { } call)
                        {
                            call.Enabled = false;
                            call.Enabled = true;
                        }
                    }
            }
        }
        if (paraTroppers && paraTroppersAI != null) paraTroppersAI.SetActive(true);
    }

    /// <summary>Starts every animation of the set piece.</summary>
    public void OnAnim()
    {
        foreach (var a in animatedObjects) SceneSwitch.Start(a);
    }

    /// <summary>Shows the next hidden object and waits half a second for the one after.</summary>
    public void disabledObjectsOneByOne()
    {
        if (next >= disabledObjects.Length) return;
        disabledObjects[next++]?.SetActive(true);
        if (next < disabledObjects.Length) Invoke(nameof(disabledObjectsOneByOne), OneByOneStep);
    }
}

/// <summary>An aircraft that lets its stones go one after another, each with a jolt of the camera.</summary>
public class Air_Craft_Stone : Component
{
    /// <summary>The stones, in order.</summary>
    public SceneObject?[] stones = [];
    /// <summary>Seconds between stones.</summary>
    public float timeinterval = 1;
    /// <summary>Drop the stones (true) or show hidden ones (false).</summary>
    public bool isstone;

    [RuntimeState] private int next;

    /// <summary>Starts the sequence from the first stone.</summary>
    public void Begin()
    {
        CancelInvoke(nameof(stonethrower));
        next = 0;
        stonethrower();
    }

    /// <summary>Lets the next stone go and waits for the one after.</summary>
    public void stonethrower()
    {
        if (next >= stones.Length) return;
        BodyTrigger.ShakeCamera(1, 2, 0, 5);
        if (stones[next] is { } stone)
        {
            if (isstone)
            {
                if (stone.GetComponent<RigidBody>() == null) stone.AddComponent<RigidBody>().Mass = 1000;
            }
            else stone.SetActive(true);
        }
        next++;
        if (next < stones.Length) Invoke(nameof(stonethrower), timeinterval);
    }
}
