using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>
/// The 3D garage behind the menu: the room with its turntable, one look-only model per bike index and
/// the garage camera. The menu reaches these through it, as the set is content of its own.
/// </summary>
public class GarageStage : Component
{
    /// <summary>The garage set that is hidden once the player rides off to the mode selection.</summary>
    public SceneObject? scenery;
    /// <summary>One model per bike index, on the turntable.</summary>
    public List<SceneObject> CarModels = new();
    /// <summary>The orbit camera.</summary>
    public garagecamer? camGarage;

    /// <summary>The garage set of the loaded menu, hidden or not; null elsewhere.</summary>
    public static GarageStage? Find() => FindFirst<GarageStage>(includeInactive: true);

    /// <inheritdoc />
    protected override void Start()
    {
        // The menu shows the ridden bike once it has started up; until then (and in a menu that never
        // asks) the turntable must not stand empty behind the main panel.
        foreach (var m in CarModels) if (m != null && m.ActiveSelf) return;
        int ridden = Prefs.GetInt("CarModels");
        if (ridden >= 0 && ridden < CarModels.Count) CarModels[ridden]?.SetActive(true);
    }
}
