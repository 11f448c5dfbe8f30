using Ridgeflip.Engine.Hosting;

namespace Ridgeflip;

/// <summary>Entry point: the game and its own test driver (see --help).</summary>
public static class Program
{
    /// <summary>Runs the game with the command line.</summary>
    public static int Main(string[] args) => GameHost.Run(args, new RidgeflipGame());
}
