using System.Numerics;
using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// A perspective view from the object's world position, looking along its transform's forward (+z local)
/// axis with its up (+y local) axis on screen up. The world is right-handed with y up; a camera that sits
/// at positive z and looks toward -z (the usual side view of the track) is turned 180 degrees about y,
/// which <see cref="LookAt"/> works out. Of all enabled cameras the one with the highest
/// <see cref="Depth"/> draws the frame (the earliest created among equals).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 50f;
    /// <summary>Distance of the near clipping plane in metres.</summary>
    public float Near = 0.1f;
    /// <summary>Distance of the far clipping plane in metres.</summary>
    public float Far = 500f;
    /// <summary>Background colour when <see cref="UseSkyGradient"/> is off.</summary>
    public Rgba ClearColor = Rgba.SkyBlue;
    /// <summary>Paints the background from <see cref="SkyTop"/> at the top of the window to <see cref="SkyBottom"/> at the bottom.</summary>
    public bool UseSkyGradient;
    /// <summary>Sky colour at the top of the window.</summary>
    public Rgba SkyTop = new(70, 140, 230);
    /// <summary>Sky colour at the bottom of the window.</summary>
    public Rgba SkyBottom = new(200, 228, 250);
    /// <summary>Priority among cameras: the highest enabled one draws.</summary>
    public int Depth;

    /// <summary>Colour that distant things fade into (usually the horizon's).</summary>
    public Rgba FogColor = new(200, 228, 250);

    /// <summary>Fog density per metre (0 for none); visibility falls off as exp(-(density x distance)²).</summary>
    public float FogDensity;

    /// <summary>Turns the object so it looks at <paramref name="point"/> with world up kept up.</summary>
    public void LookAt(Vector3 point) => Transform.Rotation = RotationToward(point - Transform.Position, Vector3.UnitY);

    /// <summary>The rotation that turns +z to <paramref name="forward"/> and +y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion RotationToward(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of the x, y and z axes (row-vector convention of System.Numerics).
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The camera that draws: the enabled one with the highest depth, or null.</summary>
    public static Camera? Active(Runtime runtime)
    {
        Camera? best = null;
        var all = runtime.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Camera c && c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }
}
