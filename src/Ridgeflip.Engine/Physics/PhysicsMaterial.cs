namespace Ridgeflip.Engine.Physics;

/// <summary>How the friction or bounciness of two touching materials is combined; when the two differ, the later rule in this list wins.</summary>
public enum CombineRule
{
    /// <summary>The mean of the two.</summary>
    Average,
    /// <summary>The smaller.</summary>
    Minimum,
    /// <summary>The product.</summary>
    Multiply,
    /// <summary>The larger.</summary>
    Maximum,
}

/// <summary>Surface properties of a collider. Null on a collider means the defaults (friction 0.6, no bounce, averaged).</summary>
public sealed class PhysicsMaterial
{
    /// <summary>Friction coefficient (0 = ice).</summary>
    public float Friction = DefaultFriction;
    /// <summary>Bounciness (0 = no bounce, 1 = keeps its speed).</summary>
    public float Bounciness;
    /// <summary>How friction is combined with the other material's.</summary>
    public CombineRule FrictionCombine = CombineRule.Average;
    /// <summary>How bounciness is combined with the other material's.</summary>
    public CombineRule BounceCombine = CombineRule.Average;

    /// <summary>Friction of a collider without a material.</summary>
    public const float DefaultFriction = 0.6f;

    /// <summary>Combines two values by the stronger of two rules.</summary>
    public static float Combine(float a, CombineRule ra, float b, CombineRule rb) => (CombineRule)Math.Max((int)ra, (int)rb) switch
    {
        CombineRule.Minimum => MathF.Min(a, b),
        CombineRule.Multiply => a * b,
        CombineRule.Maximum => MathF.Max(a, b),
        _ => (a + b) * 0.5f,
    };
}
