using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.UI;

/// <summary>
/// Applies to its object and everything below it: multiplies their opacity by <see cref="Alpha"/>,
/// makes their buttons ignore pointers when <see cref="Interactable"/> is off, and lets pointers pass
/// through their widgets when <see cref="BlocksRaycasts"/> is off. Nested groups combine (alphas multiply,
/// any group that says no wins). A disabled group has no effect.
/// </summary>
public sealed class UIGroup : Component
{
    /// <summary>Opacity multiplier, 0..1 (values outside are clamped).</summary>
    public float Alpha = 1f;

    /// <summary>False makes every button below ignore pointers and show its disabled look.</summary>
    public bool Interactable = true;

    /// <summary>False lets pointers pass through every widget below to whatever lies underneath.</summary>
    public bool BlocksRaycasts = true;
}
