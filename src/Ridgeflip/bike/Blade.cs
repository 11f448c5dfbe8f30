using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>The look of the blade the cutting mode switches on at the front of the bike: a steel disc on an arm.</summary>
public static class Blade
{
    private static MeshData? look;

    /// <summary>The blade's mesh, shared by every bike.</summary>
    public static MeshData Look => look ??= Make();

    private static MeshData Make()
    {
        var m = new MeshData();
        var steel = Rgba.Parse("#C9D1DA");
        m.CylinderZ(new Vector3(0.18f, 0.25f, 0), 0.26f, 0.03f, 20, steel, Rgba.Parse("#E8EEF4"));
        // Teeth round the rim, so it reads as a cutter at a glance.
        for (int i = 0; i < 12; i++)
        {
            float a = MathF.Tau * i / 12;
            var rim = new Vector3(0.18f + MathF.Cos(a) * 0.27f, 0.25f + MathF.Sin(a) * 0.27f, 0);
            m.Box(rim, new Vector3(0.06f, 0.06f, 0.032f), steel, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a + MathF.PI / 4));
        }
        m.CylinderZ(new Vector3(0.18f, 0.25f, 0), 0.06f, 0.06f, 10, Rgba.Parse("#3A3F46"), Rgba.Parse("#3A3F46"));
        m.Box(new Vector3(0.05f, 0.12f, 0), new Vector3(0.3f, 0.06f, 0.05f), Rgba.Parse("#3A3F46"), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.8f));
        return m;
    }

    /// <summary>Gives a bike's blade object its look, once.</summary>
    public static void Dress(SceneObject blade)
    {
        if (blade.GetComponent<MeshRenderer>() != null) return;
        var r = blade.AddComponent<MeshRenderer>();
        r.Mesh = Look;
        r.CastShadows = false;
    }
}
