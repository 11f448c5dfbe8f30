/*
 * Builds the arch once, in Awake, as a single mesh in the gate's local space on a child object, so
 * later changes to height or postColor have no effect.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>Builds the finish arch: two posts, a chequered banner across the track and flags on top.</summary>
public class FinishGateLook : Component
{
    /// <summary>Post colour.</summary>
    public Rgba postColor = Rgba.Parse("#E23B2E");
    /// <summary>Height of the banner's underside above the ground.</summary>
    public float height = 4.2f;

    /// <inheritdoc />
    protected override void Awake()
    {
        var m = new MeshData();
        // World ground height as a local offset: ground at 2 under a gate at 5 gives -3.
        float y0 = Track.GroundAt(Transform.Position.X) - Transform.Position.Y;
        foreach (float z in new[] { 2.9f, -2.9f })
        {
            // Spans y0 to y0 + height + 0.8, exactly where the flagpole above it starts.
            m.Box(new Vector3(0, y0 + height / 2 + 0.4f, z), new Vector3(0.3f, height + 0.8f, 0.3f), postColor);
            m.Box(new Vector3(0, y0 + height + 1.2f, z), new Vector3(0.05f, 0.8f, 0.05f), Rgba.Parse("#DDDDDD"));
            m.Box(new Vector3(0.3f, y0 + height + 1.45f, z), new Vector3(0.55f, 0.3f, 0.03f), Rgba.Parse("#FFD54A"));
        }
        const int cols = 14, rows = 2;
        // 5.8 is the gap between post centres at -2.9 and 2.9, so 14 columns of about 0.414 fill
        // it; keep them in step.
        float w = 5.8f / cols, h = 0.45f;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var col = ((r + c) & 1) == 0 ? Rgba.Parse("#111111") : Rgba.Parse("#F5F5F5");
                m.Box(new Vector3(0, y0 + height + 0.2f + r * h, -2.9f + w * (c + 0.5f)), new Vector3(0.12f, h, w), col);
            }
        var look = new SceneObject("Look");
        look.Transform.SetParent(Transform, worldPositionStays: false);
        look.AddComponent<MeshRenderer>().Mesh = m;
    }
}
