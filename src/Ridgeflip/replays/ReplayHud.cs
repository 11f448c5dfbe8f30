using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// What the screen shows while a ride is watched: a banner with the ride, its clock and the speed, a light per
/// control that is lit while the ride holds it, and the keys of the watch. A clear layer over the whole screen
/// takes the pointer, so no button of the level under it can be pressed into the ride. Once the ride has ended,
/// a dark card covers the level: its board stands frozen on the frame the ride ended in, its stars not yet in
/// and its total at nothing (for a rider with every bike, behind the overlay of an advertisement it was about
/// to ask for), and the banner, moved down to the middle of the card out of the way of the banners of
/// advertisements that level may have left up, already says how the ride went.
/// </summary>
public sealed class ReplayHud
{
    private static readonly Rgba Lit = Rgba.Parse("#3FB25B");
    private static readonly Rgba Unlit = Rgba.Parse("#2A3344CC");
    private static readonly string[] LightNames = ["THROTTLE", "BRAKE", "LEAN BACK", "LEAN FWD", "JUMP"];
    private static readonly Vector2 BannerSize = new(760, 150), BannerAt = new(0, -215), EndBannerAt = new(0, -60);

    private readonly ReplayWatch watch;
    private readonly Runtime runtime;
    private readonly SceneObject root;
    private readonly Text clock;
    private readonly Text state;
    private readonly Image[] lights = new Image[5];
    private SceneObject? row;
    private SceneObject? endCard, banner;
    private string lastClock = "", lastState = "";
    private long jumpUntilFrame = -1;

    private ReplayHud(Runtime runtime, ReplayWatch watch, SceneObject root, Text clock, Text state)
    {
        this.runtime = runtime;
        this.watch = watch;
        this.root = root;
        this.clock = clock;
        this.state = state;
    }

    /// <summary>The lights' names, in control order then the jump.</summary>
    public static IReadOnlyList<string> Lights => LightNames;

    /// <summary>Which lights are lit now (control order, then the jump).</summary>
    public bool[] LitNow()
    {
        var on = new bool[5];
        for (int i = 0; i < 4; i++) on[i] = BikeInput.IsHeld((BikeControl)i);
        on[4] = runtime.Time.FrameCount <= jumpUntilFrame;
        return on;
    }

    /// <summary>True while the card that ends the watch covers the level.</summary>
    public bool EndCardShown => endCard is { IsDestroyed: false } c && c.ActiveInHierarchy;

    /// <summary>The clock text now shown.</summary>
    public string ClockText => clock.Content;

    /// <summary>The speed and state text now shown.</summary>
    public string StateText => state.Content;

    /// <summary>Builds the watch's screen in the loaded scene (it goes with the scene).</summary>
    public static ReplayHud Build(Runtime rt, ReplayWatch watch)
    {
        var ride = watch.Current!;
        var root = new SceneObject("ReplayHud");
        root.AddComponent<Canvas>().SortOrder = 300;
        root.AddComponent<UIRect>().Stretch();
        var blocker = UiKit.Rect(root.Transform, "PointerShield", new Vector2(0.5f, 0.5f), Vector2.Zero);
        blocker.GetComponent<UIRect>()!.Stretch();
        blocker.AddComponent<Image>().Color = new Rgba(0, 0, 0, 0);
        var end = UiKit.Rect(root.Transform, "EndCard", new Vector2(0.5f, 0.5f), Vector2.Zero);
        end.GetComponent<UIRect>()!.Stretch();
        var endImage = end.AddComponent<Image>();
        endImage.Color = new Rgba(14, 21, 34, 255);
        endImage.RaycastTarget = false;
        end.SetActive(false);

        var banner = UiKit.Rect(root.Transform, "Banner", new Vector2(0.5f, 1f), BannerSize, BannerAt);
        var bg = banner.AddComponent<Image>();
        bg.Color = UiKit.Panel;
        bg.CornerRadius = 26;
        var mode = GameCatalogue.Mode(ride.Mode)?.Name ?? "";
        var title = ride.Scene == UserTrackLevel.Scene
            ? $"REPLAY  ·  {UserTrackLevel.Name.ToUpperInvariant()}  ·  {Stars(ride)}"
            : string.Create(CultureInfo.InvariantCulture, $"REPLAY  ·  {mode.ToUpperInvariant()}  LEVEL {ride.Level}  ·  {Stars(ride)}");
        UiKit.Label(banner.Transform, "Title", title, 30, new Vector2(0.5f, 1f), new Vector2(740, 44), new Vector2(0, -30), bold: true);
        var clock = UiKit.Label(banner.Transform, "Clock", "", 50, new Vector2(0.5f, 0.5f), new Vector2(420, 64), new Vector2(-120, -14), bold: true);
        var state = UiKit.Label(banner.Transform, "Speed", "", 40, new Vector2(0.5f, 0.5f), new Vector2(260, 64), new Vector2(230, -14), bold: true);
        state.Color = UiKit.Accent;

        var hud = new ReplayHud(rt, watch, root, clock, state) { endCard = end, banner = banner };
        var row = hud.row = UiKit.Rect(root.Transform, "InputLights", new Vector2(0.5f, 0f), new Vector2(1100, 90), new Vector2(0, 330));
        for (int i = 0; i < LightNames.Length; i++)
        {
            var light = UiKit.Rect(row.Transform, "Light" + i.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(200, 80), new Vector2(-440 + i * 220, 0));
            var img = light.AddComponent<Image>();
            img.Color = Unlit;
            img.CornerRadius = 22;
            img.RaycastTarget = false;
            UiKit.Label(light.Transform, "Name", LightNames[i], 28, new Vector2(0.5f, 0.5f), new Vector2(200, 80), bold: true);
            hud.lights[i] = img;
        }
        UiKit.Label(root.Transform, "Keys", "Space pause   ←  →  speed   E export   Esc leave", 28, new Vector2(0.5f, 0f), new Vector2(1100, 40), new Vector2(0, 262));
        hud.Refresh();
        return hud;
    }

    private static string Stars(Replay ride) => ride.Finished ? GameText.Count(ride.Stars, "STAR", "STARS") : "CRASHED";

    /// <summary>Brings the clock, the speed and the lights up to date (cheap when nothing changed).</summary>
    public void Refresh()
    {
        if (root.IsDestroyed || watch.Current is not { } ride) return;
        if (BikeInput.JumpedThisFrame) jumpUntilFrame = runtime.Time.FrameCount + 20;
        // A revived ride's time counts the attempt before its revive too, as its clock of the whole ride does.
        double t = Math.Min(ride.Before + runtime.Time.Elapsed - runtime.Scenes.SceneStartTime, ride.Time);
        string c = Clock(t) + " / " + Clock(ride.Time);
        if (c != lastClock) { clock.Content = c; lastClock = c; }
        string s = watch.Over ? "END" : watch.Paused ? "PAUSED" : watch.Speed.ToString("0.#", CultureInfo.InvariantCulture) + "×";
        if (s != lastState) { state.Content = s; lastState = s; }
        if (row != null && row.ActiveSelf == watch.Over) row.SetActive(!watch.Over);
        if (endCard != null && endCard.ActiveSelf != watch.Over)
        {
            endCard.SetActive(watch.Over);
            banner?.GetComponent<UIRect>()?.Place(watch.Over ? new Vector2(0.5f, 0.5f) : new Vector2(0.5f, 1f), BannerSize, watch.Over ? EndBannerAt : BannerAt);
        }
        var on = LitNow();
        for (int i = 0; i < lights.Length; i++) lights[i].Color = on[i] ? Lit : Unlit;
    }

    /// <summary>Minutes, seconds and tenths: "1:05.3".</summary>
    public static string Clock(double seconds)
    {
        if (!(seconds > 0)) seconds = 0;
        int tenths = (int)Math.Floor(seconds * 10 + 1e-6);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }
}
