using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>
/// A bike for show: the look of a bike template (its parts' places and its <see cref="BikeLook"/>) built
/// on bare copies of the template's parts, with none of its physics, controller, sound or effects, so a
/// model on the turntable can neither fall, drive off nor take the level's bike statics.
/// </summary>
public class GarageBikeModel : Component
{
    /// <summary>The bike's template.</summary>
    public SceneObject? bike;

    /// <summary>The model built from the template, or null when the template has no look.</summary>
    public SceneObject? Model { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        var look = bike?.GetComponent<BikeLook>();
        if (bike == null || look == null) return;

        var model = new SceneObject(bike.Name);
        // Built inactive: the look must not wake before its parts and colours are in place.
        model.SetActive(false);
        model.Transform.SetParent(Transform, worldPositionStays: false);
        var copies = new Dictionary<Transform, Transform> { [bike.Transform] = model.Transform };
        CopyParts(bike.Transform, model.Transform, copies);

        var copy = model.AddComponent<BikeLook>();
        copy.rearAxle = look.rearAxle;
        copy.frontAxle = look.frontAxle;
        copy.wheelRadius = look.wheelRadius;
        copy.frameColor = look.frameColor;
        copy.accentColor = look.accentColor;
        copy.seatColor = look.seatColor;
        copy.metalColor = look.metalColor;
        copy.rimColor = look.rimColor;
        copy.suitColor = look.suitColor;
        copy.suitColor2 = look.suitColor2;
        copy.helmetColor = look.helmetColor;
        copy.visorColor = look.visorColor;
        copy.body = Part(look.body, copies);
        copy.frontFork = Part(look.frontFork, copies);
        copy.rearFork = Part(look.rearFork, copies);
        copy.frontWheel = Part(look.frontWheel, copies);
        copy.rearWheel = Part(look.rearWheel, copies);
        model.SetActive(true);
        Model = model;
    }

    private static void CopyParts(Transform from, Transform to, Dictionary<Transform, Transform> copies)
    {
        foreach (var child in from.Children)
        {
            var o = new SceneObject(child.Owner.Name);
            o.Transform.SetParent(to, worldPositionStays: false);
            o.Transform.LocalPosition = child.LocalPosition;
            o.Transform.LocalRotation = child.LocalRotation;
            o.Transform.LocalScale = child.LocalScale;
            copies[child] = o.Transform;
            CopyParts(child, o.Transform, copies);
        }
    }

    private static SceneObject? Part(SceneObject? original, Dictionary<Transform, Transform> copies)
        => original != null && copies.TryGetValue(original.Transform, out var t) ? t.Owner : null;
}
