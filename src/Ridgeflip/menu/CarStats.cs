using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// One stat bar of a bike's detail panel: the bar's own value is where it should end, so it starts empty
/// and fills toward that value over 2 s.
/// </summary>
public class CarStats : Component
{
    /// <summary>The bar.</summary>
    public Slider? slider;
    /// <summary>Where the bar ends (its value as the panel set it).</summary>
    public float SliderValue;
    /// <summary>Fill progress, 0..1.</summary>
    public float t;

    /// <inheritdoc />
    protected override void Start()
    {
        if (slider == null) return;
        SliderValue = slider.Value;
        slider.Value = 0f;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (slider == null || slider.Value == SliderValue) return;
        // Capped at 1: a step past the end would leave the bar off its value and growing for good.
        t = Math.Min(1f, t + Runtime.Time.DeltaTime * 0.5f);
        slider.Value = SliderValue * t;
    }
}

/// <summary>
/// Fills a detail panel's four bars from the tuning of the bike they describe (the template the level
/// spawns), so the garage can never advertise a bike other than the one that rides. Each bar shows where
/// its value lies between the ends of the catalogue's range.
/// </summary>
public class BikeTuningBars : Component
{
    /// <summary>The bike's template.</summary>
    public SceneObject? bike;
    /// <summary>Bar of the motor strength (<see cref="Car_Controller.speed"/>).</summary>
    public Slider? speedBar;
    /// <summary>Bar of the spin in the air (<see cref="Car_Controller.inAirRotationSpeed"/>).</summary>
    public Slider? airBar;
    /// <summary>Bar of the wheelie and in-air levelling (<see cref="Car_Controller.wheelieStrength"/>).</summary>
    public Slider? wheelieBar;
    /// <summary>Bar of the motor multiplier (<see cref="Car_Controller.boost"/>).</summary>
    public Slider? boostBar;
    /// <summary>Motor strength shown as an empty and as a full bar.</summary>
    public System.Numerics.Vector2 speedRange = new(60f, 115f);
    /// <summary>Spin in the air shown as an empty and as a full bar.</summary>
    public System.Numerics.Vector2 airRange = new(90f, 205f);
    /// <summary>Wheelie strength shown as an empty and as a full bar.</summary>
    public System.Numerics.Vector2 wheelieRange = new(8f, 19f);
    /// <summary>Motor multiplier shown as an empty and as a full bar.</summary>
    public System.Numerics.Vector2 boostRange = new(0.6f, 1.3f);

    /// <inheritdoc />
    protected override void Awake()
    {
        var car = bike?.GetComponent<Car_Controller>();
        if (car == null) return;
        Set(speedBar, car.speed, speedRange);
        Set(airBar, car.inAirRotationSpeed, airRange);
        Set(wheelieBar, car.wheelieStrength, wheelieRange);
        Set(boostBar, car.boost, boostRange);
    }

    /// <summary>Where <paramref name="value"/> lies in <paramref name="range"/>, 0..1, as a bar shows it.</summary>
    public static float Fraction(float value, System.Numerics.Vector2 range)
        => range.Y > range.X ? Math.Clamp((value - range.X) / (range.Y - range.X), 0f, 1f) : 0f;

    private static void Set(Slider? bar, float value, System.Numerics.Vector2 range)
    {
        if (bar == null) return;
        bar.MinValue = 0f;
        bar.MaxValue = 1f;
        bar.Value = Fraction(value, range);
    }
}
