using System.Numerics;
using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>Turns its object about its up axis at 5 degrees a second (a slow display stand).</summary>
public class RotatePlatform : Component
{
    /// <inheritdoc />
    protected override void Update() => Transform.Rotate(new Vector3(0f, 5f * Runtime.Time.DeltaTime, 0f));
}

/// <summary>Turns its object about its backward axis at <see cref="speed"/> degrees a second (fans, wheels, signs).</summary>
public class RotatePlatform1 : Component
{
    /// <summary>Degrees a second.</summary>
    public float speed = 5f;

    /// <inheritdoc />
    protected override void Update() => Transform.Rotate(new Vector3(0f, 0f, -speed * Runtime.Time.DeltaTime));
}

/// <summary>
/// The garage turntable: it turns the bike slowly while the garage is open; once the garage closes it
/// spins quickly round to face forward and stops there, so the bike behind the main menu always shows
/// its best side.
/// </summary>
public class RotatePlatform_garage : Component
{
    /// <inheritdoc />
    protected override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        if (MenuManager.instance is { IsGarageOpen: true })
        {
            Transform.Rotate(new Vector3(0f, 10f * dt, 0f));
            return;
        }
        float y = Quaternion.Normalize(Transform.LocalRotation).Y;
        if (y <= -0.02f || y >= 0.02f) Transform.Rotate(new Vector3(0f, 200f * dt, 0f));
    }
}
