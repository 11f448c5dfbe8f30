using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip;

/// <summary>
/// A stunt volume on a race track: when the opponent's bike enters it, a quarter second later the bike flips
/// once (front or back, drawn at random), or twice with <see cref="Stunts2"/>, each direction drawn anew. The
/// volume fires once; after the flip it hides itself, or shows <see cref="NextObjectEnable"/> instead.
/// The volume that runs a flip is the one the bike rotates by, so two volumes in a row never mix directions.
/// </summary>
public class fixed_stunts : Component
{
    private static fixed_stunts? _instance;

    /// <summary>The flip runs forward (front flip); false for a back flip.</summary>
    public bool isRightDirrection = true;
    /// <summary>Shown when the stunt is over, instead of hiding this volume.</summary>
    public SceneObject? NextObjectEnable;
    /// <summary>A second flip follows the first.</summary>
    public bool Stunts2;

    /// <summary>Draws 1 (front flip) or 2 (back flip); seeded per volume so a ride replays the same.</summary>
    public Func<int>? Draw { get; set; }
    [RuntimeState] private bool fired;

    /// <summary>The volume whose stunt runs (or the scene's first, when none has run yet).</summary>
    public static fixed_stunts? instance
    {
        get
        {
            if (_instance == null) _instance = FindFirst<fixed_stunts>();
            return _instance;
        }
    }

    /// <summary>A stunt rotation runs.</summary>
    public static bool isRotateCar { get => LevelScene.Current.aiRotateCar; set => LevelScene.Current.aiRotateCar = value; }

    /// <summary>Forgets the stored instance.</summary>
    public static void ResetStatics() => _instance = null;

    /// <inheritdoc />
    protected override void Awake()
    {
        _instance = this;
        isRotateCar = false;
        if (Draw == null)
        {
            var rng = new Random(MenuManager.CurrentLevelMultiplayerMode * 7919 + (int)MathF.Round(Transform.Position.X * 10));
            Draw = () => rng.Next(1, 3);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        CancelInvoke();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (fired || !other.Owner.CompareTag("AI_Bike")) return;
        fired = true;
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        Invoke(nameof(performStunts), 0.25f);
    }

    /// <summary>Starts one flip: the bike snaps level and leans the drawn way.</summary>
    public void performStunts()
    {
        // This volume now drives the rotation, whichever volume was made last.
        _instance = this;
        Car_Controller_AI.rotate360 = 0;
        isRotateCar = true;
        var ai = Car_Controller_AI.instance;
        bool front = (Draw ?? (() => 1))() == 1;
        isRightDirrection = front;
        if (ai == null) return;
        if (front) ai.right = true; else ai.left = true;
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (!isRotateCar || !ReferenceEquals(_instance, this)) return;
        var ai = Car_Controller_AI.instance;
        float r = Car_Controller_AI.rotate360;
        if ((isRightDirrection && r > -360) || (!isRightDirrection && r < 360))
        {
            ai?.FixedRotateAI(2);
            return;
        }
        isRotateCar = false;
        if (ai != null) ai.left = ai.right = false;
        if (Stunts2)
        {
            Stunts2 = false;
            performStunts();
            return;
        }
        if (NextObjectEnable != null) NextObjectEnable.SetActive(true);
        Owner.SetActive(false);
    }
}
