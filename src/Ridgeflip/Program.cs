using System.Globalization;
using Ridgeflip.Engine.Hosting;

namespace Ridgeflip;

/// <summary>Entry point: the game and its own test driver (see --help).</summary>
public static class Program
{
    /// <summary>Runs the game with the command line.</summary>
    public static int Main(string[] args)
    {
        // Numbers the game writes (counters, goals, stored keys, reports) read the same on every machine:
        // a player's locale must never turn "1.5" into "1,5" or change what a stored key is called.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        return GameHost.Run(args, new RidgeflipGame());
    }
}
