using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Engine.Hosting;

/// <summary>
/// The whole game loop without a window on a manual clock: exactly 1/60 s a frame, as fast as the CPU
/// allows. The headless command line and the scene tests both drive the game through this.
/// </summary>
public sealed class HeadlessSession : IDisposable
{
    /// <summary>Builds the runtime, installs the game and loads scene 0.</summary>
    public HeadlessSession(IGameHooks game, HostOptions? options = null, ProgressStore? store = null, IDeviceFacts? device = null)
    {
        Game = game;
        Options = options ?? new HostOptions { Headless = true };
        Content = new ContentLibrary(game.ContentRoot);
        Runtime = new Runtime(Content, store ?? ProgressStore.InMemory(), device ?? new FakeDevice { AppVersion = game.AppVersion });
        Renderer = new NullRenderer();
        GameHost.Boot(Runtime, Options, game, Content, Renderer);
    }

    /// <summary>The game.</summary>
    public IGameHooks Game { get; }
    /// <summary>The options of the run.</summary>
    public HostOptions Options { get; }
    /// <summary>The content library.</summary>
    public ContentLibrary Content { get; }
    /// <summary>The runtime.</summary>
    public Runtime Runtime { get; }
    /// <summary>The renderer (draws nothing).</summary>
    public IRenderer Renderer { get; }
    /// <summary>Game seconds run so far (frames / 60).</summary>
    public double Time => Runtime.Time.UnscaledElapsed;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Runtime.Frame(GameHost.HeadlessFrame);
        Game.AfterFrame(Runtime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more game seconds have passed.</summary>
    public void RunFor(double seconds)
    {
        long frames = (long)Math.Round(seconds / GameHost.HeadlessFrame);
        for (long i = 0; i < frames && !Runtime.QuitRequested; i++) Step();
    }

    /// <summary>Runs until game time reaches <paramref name="time"/> seconds since the start.</summary>
    public void RunTo(double time)
    {
        while (Time < time - 1e-9 && !Runtime.QuitRequested) Step();
    }

    /// <summary>Runs until the condition holds; false when <paramref name="maxSeconds"/> passed first.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Time + maxSeconds;
        while (!condition())
        {
            if (Time >= end || Runtime.QuitRequested) return false;
            Step();
        }
        return true;
    }

    /// <summary>The report of the current state.</summary>
    public string Report() => GameHost.BuildReport(Runtime, Game);

    /// <inheritdoc />
    public void Dispose()
    {
        Renderer.Dispose();
        Runtime.Dispose();
    }
}
