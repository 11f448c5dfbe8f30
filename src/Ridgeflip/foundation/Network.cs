using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>What the menu's offers ask of the network before they ask for a video.</summary>
public static class Network
{
    /// <summary>True when the device reports a reachable network; a device that cannot say counts as connected (the ad manager has its own guard).</summary>
    public static bool Reachable(Runtime runtime)
    {
        try { return runtime.Device.NetworkReachable; }
        catch (Exception) { return true; }
    }
}
