using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip;

/// <summary>
/// Finds the bike a volume acts on from the collider that entered it: the player's bike for "Player", the
/// computer's for "AI_Bike". Every other collider (wheels of the player's bike, props, the ground) is no bike.
/// </summary>
public static class VolumeBikes
{
    /// <summary>The tag of the player's rider.</summary>
    public const string PlayerTag = "Player";
    /// <summary>The tag of the computer's bike.</summary>
    public const string AiTag = "AI_Bike";

    /// <summary>The player's bike when <paramref name="other"/> is the player's rider.</summary>
    public static Car_Controller? Player(Collider other) => other.CompareTag(PlayerTag) ? Car_Controller.instance : null;

    /// <summary>The computer's bike that <paramref name="other"/> belongs to, when it is tagged "AI_Bike".</summary>
    public static IAiVolumeBike? Ai(Collider other)
    {
        if (!other.CompareTag(AiTag)) return null;
        return other.Owner.GetComponentInParent<IAiVolumeBike>() ?? Component.FindFirst<IAiVolumeBike>();
    }
}

/// <summary>Eases the bike that enters towards a level landing, once, whatever the rider is holding.</summary>
public class StablePoint : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        VolumeBikes.Player(other)?.stablePoint();
        VolumeBikes.Ai(other)?.stablePoint();
    }
}

/// <summary>Levels the player's bike on entry: in one step on most levels, gently on the few whose landing needs it.</summary>
public class StablePoint1 : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (VolumeBikes.Player(other) is not { } car) return;
        if (LevelFacts.Playing(LevelFact.GentleLandingStep)) car.stablePoint();
        else car.stablePointL31();
    }
}

/// <summary>Turns the player's bike nose-up for a ramp landing on entry: 28° on the steep levels, 25° elsewhere.</summary>
public class ForcefullyStable : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (VolumeBikes.Player(other) is not { } car) return;
        if (LevelFacts.Playing(LevelFact.SteepLandingHold)) car.stablePointL26();
        else car.stablePointL25();
    }
}

/// <summary>Holds the bike upright while it is inside, for as long as the rider leans neither way.</summary>
public class StableBikeLevel9 : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other) => Hold(other);

    /// <inheritdoc />
    protected override void OnTriggerStay(Collider other) => Hold(other);

    private static void Hold(Collider other)
    {
        if (VolumeBikes.Player(other) is { } car) car.is_OverrideControlsLevel9 = true;
        if (VolumeBikes.Ai(other) is { } ai)
        {
            ai.is_OverrideControlsLevel9 = true;
            ai.ai_Stable = true;
        }
    }
}

/// <summary>Ends the upright hold of the player's bike.</summary>
public class StableBikeLevel9Disable : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (VolumeBikes.Player(other) is { } car) car.is_OverrideControlsLevel9 = false;
    }
}

/// <summary>Takes the buttons away from the player, who rolls on without input.</summary>
public class StabelePointts : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(VolumeBikes.PlayerTag)) return;
        GameManager.instance?.HideControls();
    }
}

/// <summary>Raises the motor of the bike that enters to its bike's strong setting, for the rest of the ride.</summary>
public class SpeedIncreasor : Component
{
    /// <summary>The player's motor strength by bike index, or null to leave it.</summary>
    public static float? ForBike(int carindex) => carindex switch { 0 => 104, 1 => 106, 2 or 3 or 4 => 108, _ => null };

    /// <summary>The computer's motor strength after the volume.</summary>
    public const float AiSpeed = 110;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (VolumeBikes.Player(other) is { } car && ForBike(MenuManager.carindex) is { } s) car.speed = s;
        if (VolumeBikes.Ai(other) is { } ai) ai.speed = AiSpeed;
    }
}

/// <summary>Sets the player's motor to its bike's mild setting, for the rest of the ride. The values are per bike, not relative.</summary>
public class SpeedDecreasor : Component
{
    /// <summary>The player's motor strength by bike index, or null to leave it.</summary>
    public static float? ForBike(int carindex) => carindex is >= 0 and <= 4 ? 102 + carindex : null;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (VolumeBikes.Player(other) is { } car && ForBike(MenuManager.carindex) is { } s) car.speed = s;
    }
}

/// <summary>Doubles gravity for the player's stretch; the level start sets it back.</summary>
public class GravityEnabler : Component
{
    /// <summary>The gravity inside the stretch.</summary>
    public static readonly Vector3 Strong = new(0, -20, 0);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(VolumeBikes.PlayerTag)) Physics.Gravity = Strong;
    }
}

/// <summary>Gives back ordinary gravity after a strong stretch.</summary>
public class GravityDesabler : Component
{
    /// <summary>The gravity after the stretch.</summary>
    public static readonly Vector3 Normal = new(0, -10, 0);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(VolumeBikes.PlayerTag)) Physics.Gravity = Normal;
    }
}

/// <summary>
/// Takes the player's controls away (<see cref="freeze"/>) or gives them back. Either way the body keeps the
/// normal plane constraint: the bike rolls on, only the buttons differ.
/// </summary>
public class FreezeBike : Component
{
    /// <summary>True takes the controls away; false gives them back.</summary>
    public bool freeze;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (VolumeBikes.Player(other)?.body is not { } body || GameManager.instance is not { } gm) return;
        if (freeze)
        {
            body.Constraints = 56;
            gm.DiscableControl();
        }
        else
        {
            body.Constraints = 0;
            body.Constraints = 56;
            gm.EnableControl();
        }
    }
}

/// <summary>Where the bike rides onto a moving block: the controls go, the brake is let go and the body is damped for the ride.</summary>
public class NormalBiikeeeeValues : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(VolumeBikes.PlayerTag)) return;
        if (GameManager.instance is { } gm)
        {
            gm.HideControls();
            GameManager.isBrakebackward = false;
        }
        if (Car_Controller.instance is not { } car) return;
        car.MoveeeCarOnBlock();
        if (LevelFacts.Playing(LevelFact.BlockRestoresRiding)) car.NormalEverything();
    }
}
