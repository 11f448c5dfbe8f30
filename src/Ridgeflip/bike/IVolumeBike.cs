using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>
/// What the track's stability and speed volumes may change on the computer's bike. The volumes find the bike
/// from the collider that entered them (any collider tagged "AI_Bike" under the bike), so the bike that was
/// entered is the one that acts, however many bikes a scene holds; failing that, the first such bike in the scene.
/// </summary>
public interface IAiVolumeBike
{
    /// <summary>Motor strength (the front-wheel impulse scale).</summary>
    float speed { get; set; }
    /// <summary>Hold the body at 5° nose-up while no stunt lean is set.</summary>
    bool is_OverrideControlsLevel9 { get; set; }
    /// <summary>One-shot request for a strong stabilise step on the next physics step.</summary>
    bool ai_Stable { get; set; }
    /// <summary>One stabilise step towards 5° nose-up, factor 15 × Δt.</summary>
    void stablePoint();
    /// <summary>Leaves the body only vertical movement (mass 2, drag 1, angular drag 2, mask 122).</summary>
    void StopInFinishLevel33();
    /// <summary>The fire effect level scripts switch on and off, or none.</summary>
    SceneObject? fireObject { get; }
}
