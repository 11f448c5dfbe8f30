using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>
/// Starts the opponent: once its go flag is set it holds the opponent's throttle on every frame. A race sets
/// the flag when the start countdown ends; on the parachute track that carries an opponent it goes by itself
/// six seconds in.
/// </summary>
public class AI_Manager : Component
{
    private static AI_Manager? _inst;

    /// <summary>The opponent rides.</summary>
    public bool go_AI_bike;

    /// <summary>The scene's manager: the stored one, else the first found (then stored).</summary>
    public static AI_Manager? inst
    {
        get
        {
            if (_inst == null) _inst = FindFirst<AI_Manager>();
            return _inst;
        }
    }

    /// <summary>Forgets the stored instance.</summary>
    public static void ResetStatics() => _inst = null;

    /// <inheritdoc />
    protected override void Awake()
    {
        _inst = this;
        if (ModeRules.Current.StartsOpponentByItself) Invoke(nameof(AI_Bike_Go_L1), 6f);
    }

    /// <summary>The opponent's own start.</summary>
    public void AI_Bike_Go_L1() => go_AI_bike = true;

    /// <inheritdoc />
    protected override void Update()
    {
        if (go_AI_bike && GameManager.instance != null) GameManager.isThrottleforwardAI = true;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        CancelInvoke(nameof(AI_Bike_Go_L1));
        if (ReferenceEquals(_inst, this)) _inst = null;
    }
}
