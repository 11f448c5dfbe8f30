using System.Numerics;
using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// Gives the pose to draw a transform at, when it differs from the transform's own (physics bodies drawn
/// between two fixed steps). A runtime system implementing it is found by the renderer.
/// </summary>
public interface IRenderPoseProvider
{
    /// <summary>The drawn world pose of <paramref name="t"/>; false when the transform's own pose is right.</summary>
    bool TryGetRenderPose(Transform t, out Vector3 position, out Quaternion rotation);
}
