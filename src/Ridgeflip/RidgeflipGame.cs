using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;

namespace Ridgeflip;

/// <summary>What the host needs to run Ridgeflip: content, statics, the --start driver and the report's game members.</summary>
public sealed class RidgeflipGame : IGameHooks
{
    private StartDriver? start;

    /// <summary>The content folder beside the binary.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <inheritdoc />
    public string ContentRoot { get; init; } = DefaultContentRoot;

    /// <inheritdoc />
    public string AppVersion => "1.0";

    /// <inheritdoc />
    public void Install(Runtime runtime, HostOptions options, ContentLibrary content)
    {
        ContentTypes.Register(typeof(RidgeflipGame).Assembly);
        GameState.ResetStatics();
        GameState.Content = content;
        Layers.NameToLayer("Motorcycle");
        Layers.NameToLayer("Ragdoll");
        start = options.StartMode is { } mode ? new StartDriver(mode, options.StartLevel ?? 1, options.Bike) : null;
    }

    /// <inheritdoc />
    public void AfterFrame(Runtime runtime) => start?.Poll(runtime);

    /// <inheritdoc />
    public IReadOnlyDictionary<string, object?> Selection(Runtime runtime) => MenuManager.Selection();

    /// <summary>Starts a level through the menu once the start-up chain has reached it, as the mode card and level button would.</summary>
    private sealed class StartDriver(int mode, int level, int? bike)
    {
        private bool done;

        public void Poll(Runtime runtime)
        {
            if (done || runtime.Scenes.ActiveIndex != GameCatalogue.MenuScene) return;
            var menu = MenuManager.instance;
            if (menu == null || !menu.IsStartedUp) return;
            // A player can only press a button once the menu is revealed (the overlays block it before).
            if (Ads_manager.instance is { } ads && (ads.IsLoadingShown || ads.IsLoadingAdsShown)) return;
            done = true;
            if (bike is { } b) MenuManager.carindex = b;
            menu.MooddeeChecker(mode);
            menu.LoadLevel(level);
        }
    }
}

/// <summary>Process-wide game state that is not the play selection: the content library, and the reset of every static for a fresh run.</summary>
public static class GameState
{
    /// <summary>Where templates come from at run time.</summary>
    public static ContentLibrary? Content { get; set; }

    /// <summary>Every game static back to its app-start value (a fresh run, or a test).</summary>
    public static void ResetStatics()
    {
        MenuManager.ResetStatics();
        Ads_manager.ResetStatics();
        Pref_Inilize.isSplashToMainMenu = true;
    }
}
