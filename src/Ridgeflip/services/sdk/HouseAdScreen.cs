using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Sdk;

/// <summary>Which service a full-screen advertisement comes from; each has its own label.</summary>
public enum AdBrand
{
    /// <summary>The advertising service.</summary>
    Primary,
    /// <summary>The secondary network.</summary>
    Secondary,
    /// <summary>The cross-promotion library.</summary>
    CrossPromo,
}

/// <summary>A full-screen advertisement to put up.</summary>
/// <param name="Kind">Card, app-open card or rewarded video.</param>
/// <param name="Brand">The service it comes from.</param>
/// <param name="VideoSeconds">Length of its video (0: a still card).</param>
/// <param name="Clicked">Runs when the player presses the call to action.</param>
/// <param name="Ended">Runs when it closes, with true when its video ran to the end.</param>
public sealed record FullScreenShow(FullScreenKind Kind, AdBrand Brand, float VideoSeconds, Action? Clicked, Action<bool> Ended);

/// <summary>One house advertisement: a headline, a line of copy, a call to action and its colours.</summary>
/// <param name="Headline">Big text.</param>
/// <param name="Body">The line under it.</param>
/// <param name="Action">The button's caption.</param>
/// <param name="Sky">Background of the picture.</param>
/// <param name="Accent">Headline, bike and button colour.</param>
/// <param name="Strip">One line for the banner strip.</param>
/// <param name="Mode">The mode it offers (0: none).</param>
/// <param name="Bike">The bike it offers (-1: none).</param>
public sealed record HouseCreative(string Headline, string Body, string Action, Rgba Sky, Rgba Accent, string Strip, int Mode = 0, int Bike = -1)
{
    /// <summary>True while the player has yet to earn what it offers: a mode still locked, a bike not yet owned.</summary>
    public bool StillOnOffer => (Mode <= 0 || !GameCatalogue.IsModeOpen(Mode)) && (Bike < 0 || !MenuManager.IsBikeOwned(Bike));
}

/// <summary>
/// The screen the stand-in services draw on, above every scene: the banner strip and the medium rectangle
/// with their backdrop, the full-screen cards and videos, and the consent dialog. Everything here runs on
/// real time, so a paused game still shows a moving video. The advertisements are the game's own house
/// advertisements for its modes and bikes.
/// </summary>
public sealed class HouseAdScreen : Component
{
    private const float CloseDelay = 1.5f;
    private static HouseAdScreen? current;
    private static readonly List<BannerView> banners = new();
    private static readonly Queue<FullScreenShow> waiting = new();
    private static int creativeIndex;
    private static long closedInFrame = -1;

    private SceneObject backdrop = null!, smallBanner = null!, mediumBanner = null!, fullScreen = null!, consent = null!;
    private Text smallText = null!, smallCaption = null!, mediumHeadline = null!, mediumBody = null!;
    private Image fullBack = null!, artSky = null!, barFill = null!;
    private Text headline = null!, body = null!, badge = null!, countdown = null!, ctaCaption = null!;
    private SceneObject closeButton = null!, bar = null!, bike = null!, art = null!;
    private readonly List<SceneObject> coins = new();
    private Action<bool>? consentAnswer;
    private FullScreenShow? show;
    private HouseCreative? offer;
    private float elapsed;
    private bool watched;

    /// <summary>The house advertisements the stand-ins rotate through.</summary>
    public static IReadOnlyList<HouseCreative> Creatives { get; } = BuildCreatives();

    /// <summary>The full-screen advertisement on screen, or null.</summary>
    public static FullScreenShow? Showing => current?.show;

    /// <summary>The house advertisement the full-screen card on screen offers, or null.</summary>
    public static HouseCreative? ShowingCreative => current?.show != null ? current.offer : null;

    /// <summary>
    /// True while a full-screen advertisement or the consent dialog is up, and for the rest of the frame in
    /// which an advertisement closed: the keys of that frame were the advertisement's, not the panels' below.
    /// </summary>
    public static bool HoldsInput =>
        current != null && !current.IsDestroyed && Runtime.HasCurrent && ReferenceEquals(current.Runtime, Runtime.Current)
        && (current.show != null || current.consent.ActiveSelf || closedInFrame == current.Runtime.Time.FrameCount);

    /// <summary>The house advertisements the player can still be offered, in rotation order; the thank-you card when nothing is left.</summary>
    public static IReadOnlyList<HouseCreative> OnOffer()
    {
        var list = new List<HouseCreative>();
        foreach (var c in Creatives) if (c.StillOnOffer) list.Add(c);
        if (list.Count == 0) list.Add(Everything);
        return list;
    }

    /// <summary>True while the consent dialog is up.</summary>
    public static bool IsConsentShown => current != null && current.consent.ActiveSelf;

    /// <summary>The small banner strip's position while it is on screen, else null.</summary>
    public static AdPosition? SmallBannerShownAt => VisibleBanner(AdSize.Banner)?.Position;

    /// <summary>True while the medium rectangle is on screen.</summary>
    public static bool IsMediumBannerShown => VisibleBanner(AdSize.MediumRectangle) != null;

    internal static void Reset()
    {
        current = null;
        banners.Clear();
        waiting.Clear();
        creativeIndex = 0;
        closedInFrame = -1;
    }

    internal static void Register(BannerView b)
    {
        banners.RemoveAll(x => x.IsDestroyed);
        banners.Add(b);
    }

    // A destroyed banner is gone for good; keeping it would keep its handlers, and the scene behind them, alive.
    internal static void Unregister(BannerView b) => banners.Remove(b);

    private static BannerView? VisibleBanner(AdSize size)
    {
        // Searching from the end makes the most recently registered visible banner of a size win.
        // When that one hides, the next refresh falls back to an older one that is still visible.
        for (int i = banners.Count - 1; i >= 0; i--)
            if (banners[i].Size == size && banners[i].IsVisible) return banners[i];
        return null;
    }

    private static HouseAdScreen Screen
    {
        get
        {
            // A destroyed component is replaced just like a missing one, so callers always get a
            // live screen. Callers touch the panels straight after this, so Awake has to have
            // built them by the time AddComponent returns.
            if (current == null || current.IsDestroyed)
            {
                var o = new SceneObject("AdScreen");
                SceneObject.KeepAcrossLoads(o);
                current = o.AddComponent<HouseAdScreen>();
            }
            return current;
        }
    }

    /// <summary>Redraws the banners and the backdrop from their current state.</summary>
    public static void Refresh()
    {
        // Leaves before Screen is read, because reading it would create the whole screen as a side
        // effect.
        if (!AdServices.IsInstalled) return;
        Screen.RefreshBanners();
    }

    /// <summary>Puts up a full-screen advertisement; one that arrives while another is up waits for it.</summary>
    public static void ShowFullScreen(FullScreenShow s)
    {
        var screen = Screen;
        // Queued shows start in arrival order, from Close. Their clock and creative are not
        // touched until Begin, so waiting time does not count towards the video.
        if (screen.show != null) { waiting.Enqueue(s); return; }
        screen.Begin(s);
    }

    /// <summary>Puts up the consent dialog.</summary>
    public static void ShowConsent(Action<bool> answer)
    {
        // The callback is stored before the dialog becomes visible, so a press always finds it.
        // Only the latest callback is kept.
        var screen = Screen;
        screen.consentAnswer = answer;
        screen.consent.SetActive(true);
    }

    /// <summary>Closes the full-screen advertisement as its close button does.</summary>
    public static void CloseFullScreen() => current?.Close();

    // ---- building ---------------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void Awake()
    {
        Owner.AddComponent<Canvas>().SortOrder = 400;
        var root = Transform;
        // The slot held for a banner while it loads: a card in the banners' own colour, so a slow or
        // failed load shows a quiet placeholder rather than a black hole in the scene.
        backdrop = Panel(root, "AdBackdrop", Rgba.Parse("#0E151F"), 26);
        backdrop.GetComponent<Image>()!.RaycastTarget = false;
        UiKit.Label(backdrop.Transform, "AdTag", "AD", 20, new Vector2(1f, 1f), new Vector2(40, 24), new Vector2(-10, -4), bold: true).Color = Rgba.Parse("#8FA3BF");
        backdrop.SetActive(false);
        BuildSmallBanner(root);
        BuildMediumBanner(root);
        BuildFullScreen(root);
        BuildConsent(root);
    }

    /// <summary>
    /// The defaulted anchor, size and position are for callers that set the rectangle afterwards,
    /// as Stretch does here and RefreshBanners does for the backdrop.
    /// </summary>
    private static SceneObject Panel(Transform parent, string name, Rgba color, float radius, Vector2 anchor = default, Vector2 size = default, Vector2 position = default)
    {
        var o = UiKit.Rect(parent, name, anchor, size, position);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return o;
    }

    /// <summary>
    /// Sizes the panel as a fraction of its parent: with no size delta or offset, its edges lie
    /// exactly on the two anchors. Anchors (0.05, 0.36) and (0.95, 0.95), for instance, cover 90%
    /// of the parent's width and 59% of its height.
    /// </summary>
    private static SceneObject Stretch(Transform parent, string name, Rgba color, float radius, Vector2 min, Vector2 max)
    {
        var o = Panel(parent, name, color, radius);
        var r = o.GetComponent<UIRect>()!;
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
        return o;
    }

    private void BuildSmallBanner(Transform root)
    {
        var s = AdSize.Banner;
        smallBanner = Panel(root, "AdBanner", Rgba.Parse("#0E151F"), 18, new Vector2(0.5f, 1f), new Vector2(s.Width, s.Height));
        smallBanner.GetComponent<Image>()!.RaycastTarget = false;
        Panel(smallBanner.Transform, "Edge", UiKit.Accent, 4, new Vector2(0f, 0.5f), new Vector2(12, s.Height - 24), new Vector2(14, 0)).GetComponent<Image>()!.RaycastTarget = false;
        var icon = Panel(smallBanner.Transform, "Icon", Rgba.Parse("#F2A12E"), 16, new Vector2(0f, 0.5f), new Vector2(92, 92), new Vector2(40, 0));
        icon.GetComponent<Image>()!.RaycastTarget = false;
        var rf = UiKit.Label(icon.Transform, "Mark", "RF", 44, new Vector2(0.5f, 0.5f), new Vector2(92, 92), default, bold: true);
        rf.Color = Rgba.Parse("#1B1B1F");
        smallText = UiKit.Label(smallBanner.Transform, "Line", "", 32, new Vector2(0f, 0.5f), new Vector2(470, 110), new Vector2(160, 0), bold: true);
        smallText.Alignment = TextAlign.Left;
        var play = Panel(smallBanner.Transform, "Play", Rgba.Parse("#5AB9EA"), 26, new Vector2(1f, 0.5f), new Vector2(150, 64), new Vector2(-30, 0));
        play.GetComponent<Image>()!.RaycastTarget = false;
        smallCaption = UiKit.Label(play.Transform, "Caption", "", 26, new Vector2(0.5f, 0.5f), new Vector2(150, 64), default, bold: true);
        smallCaption.Color = Rgba.Parse("#0E151F");
        UiKit.Label(smallBanner.Transform, "AdTag", "AD", 20, new Vector2(1f, 1f), new Vector2(40, 24), new Vector2(-10, -4), bold: true).Color = Rgba.Parse("#8FA3BF");
        smallBanner.SetActive(false);
    }

    private void BuildMediumBanner(Transform root)
    {
        var s = AdSize.MediumRectangle;
        mediumBanner = Panel(root, "AdMediumBanner", Rgba.Parse("#0E151F"), 26, new Vector2(1f, 1f), new Vector2(s.Width, s.Height));
        mediumBanner.GetComponent<Image>()!.RaycastTarget = false;
        var pic = Stretch(mediumBanner.Transform, "Picture", Rgba.Parse("#7EC8F0"), 20, new Vector2(0.05f, 0.36f), new Vector2(0.95f, 0.95f));
        pic.GetComponent<Image>()!.RaycastTarget = false;
        // The returned bike is dropped, so this picture stays still; only the full-screen one is
        // animated.
        BuildScenery(pic.Transform, 0.55f);
        mediumHeadline = UiKit.Label(mediumBanner.Transform, "Headline", "", 44, new Vector2(0.5f, 0f), new Vector2(560, 70), new Vector2(0, 128), bold: true);
        mediumBody = UiKit.Label(mediumBanner.Transform, "Body", "", 28, new Vector2(0.5f, 0f), new Vector2(560, 90), new Vector2(0, 58));
        UiKit.Label(mediumBanner.Transform, "AdTag", "AD", 22, new Vector2(0f, 1f), new Vector2(48, 28), new Vector2(44, -40), bold: true).Color = Rgba.Parse("#1B1B1F");
        mediumBanner.SetActive(false);
    }

    private void BuildFullScreen(Transform root)
    {
        fullScreen = Stretch(root, "AdFullScreen", Rgba.Parse("#101824"), 0, Vector2.Zero, Vector2.One);
        fullBack = fullScreen.GetComponent<Image>()!;
        art = Stretch(fullScreen.Transform, "Picture", Rgba.Parse("#7EC8F0"), 36, new Vector2(0.04f, 0.14f), new Vector2(0.55f, 0.86f));
        artSky = art.GetComponent<Image>()!;
        artSky.RaycastTarget = false;
        bike = BuildScenery(art.Transform, 1f);
        // The coins stand at 0.15, 0.32, 0.49, 0.66 and 0.83 of the picture's width. Animate hides
        // them in list order with the same 0.17 step, so keep the two in line when changing the
        // spacing or the number.
        for (int i = 0; i < 5; i++)
        {
            var coin = Panel(art.Transform, "Coin" + i, Rgba.Parse("#FFD54A"), 30, new Vector2(0.15f + i * 0.17f, 0.72f), new Vector2(56, 56));
            coin.GetComponent<Image>()!.RaycastTarget = false;
            coins.Add(coin);
        }

        headline = UiKit.Label(fullScreen.Transform, "Headline", "", 96, new Vector2(0.775f, 0.7f), new Vector2(780, 280), default, bold: true);
        headline.Backing = TextBacking.Shadow;
        headline.BackingOffset = new Vector2(3, -4);
        body = UiKit.Label(fullScreen.Transform, "Body", "", 44, new Vector2(0.775f, 0.46f), new Vector2(760, 200));
        body.Color = Rgba.Parse("#DCE5F2");
        // Begin finds this button again by the name "AdAction" to recolour it, so the name must
        // match there. Its caption is likewise found by name on the next line.
        var cta = UiKit.Button(fullScreen.Transform, "AdAction", "", new Vector2(0.775f, 0.27f), new Vector2(560, 124), Vector2.Zero, OnCallToAction, UiKit.Accent, 48);
        ctaCaption = cta.Owner.Transform.Find("Caption")!.Owner.GetComponent<Text>()!;
        // The text column is centred on its anchor, whatever side of the screen that is on.
        foreach (var o in new[] { headline.Owner, body.Owner, cta.Owner }) o.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0.5f);

        var tag = Panel(fullScreen.Transform, "AdBadge", Rgba.Parse("#00000080"), 18, new Vector2(0f, 1f), new Vector2(300, 64), new Vector2(190, -60));
        tag.GetComponent<Image>()!.RaycastTarget = false;
        badge = UiKit.Label(tag.Transform, "Text", "AD", 32, new Vector2(0.5f, 0.5f), new Vector2(300, 64), default, bold: true);

        // The button runs the same Close as the automatic close, so both report the result and
        // start the next waiting show.
        var close = UiKit.Button(fullScreen.Transform, "AdClose", "\u00D7", new Vector2(1f, 1f), new Vector2(104, 104), new Vector2(-80, -80), Close, Rgba.Parse("#F4F6FA"), 76);
        close.Owner.GetComponent<Image>()!.CornerRadius = 52;
        closeButton = close.Owner;

        bar = Panel(fullScreen.Transform, "VideoBar", Rgba.Parse("#2A3A52"), 14, new Vector2(0.5f, 0f), new Vector2(1720, 28), new Vector2(0, 64));
        bar.GetComponent<Image>()!.RaycastTarget = false;
        var fill = Stretch(bar.Transform, "Fill", UiKit.Accent, 14, Vector2.Zero, Vector2.One);
        barFill = fill.GetComponent<Image>()!;
        barFill.RaycastTarget = false;
        // With a horizontal fill, Animate only has to set a fraction from 0 to 1 and never resizes
        // the bar.
        barFill.FillMethod = FillMethod.Horizontal;
        barFill.FillAmount = 0;
        countdown = UiKit.Label(fullScreen.Transform, "Countdown", "", 36, new Vector2(1f, 0f), new Vector2(700, 60), new Vector2(-100, 96), bold: true);
        countdown.Alignment = TextAlign.Right;
        fullScreen.SetActive(false);
    }

    /// <summary>Hills, ground and a stunt bike in a picture rectangle; returns the bike, which the video moves.</summary>
    private static SceneObject BuildScenery(Transform pic, float scale)
    {
        NoRays(Panel(pic, "Sun", Rgba.Parse("#FFE8A3"), 90 * scale, new Vector2(0.82f, 0.78f), new Vector2(180, 180) * scale));
        // UI does not clip, so the hills stay inside the picture; their lower corners hide behind the ground.
        NoRays(Stretch(pic, "FarHills", Rgba.Parse("#5E9E7A"), 120 * scale, new Vector2(0f, 0.12f), new Vector2(0.62f, 0.5f)));
        NoRays(Stretch(pic, "NearHills", Rgba.Parse("#3F7F5C"), 140 * scale, new Vector2(0.4f, 0.12f), new Vector2(1f, 0.4f)));
        NoRays(Stretch(pic, "Ground", Rgba.Parse("#6B4B32"), 0, new Vector2(0f, 0f), new Vector2(1f, 0.2f)));
        NoRays(Stretch(pic, "Edge", Rgba.Parse("#9BD36A"), 0, new Vector2(0f, 0.18f), new Vector2(1f, 0.22f)));
        // The bike is anchored at the ground's top edge, 0.2, and raised by 95, half its height of
        // 190. With the centred pivot set below, the bottom of its rectangle then rests on that
        // edge. Animate uses the same 95 as its resting height.
        var b = UiKit.Rect(pic, "Bike", new Vector2(0.45f, 0.2f), new Vector2(300, 190) * scale, new Vector2(0, 95 * scale));
        b.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        foreach (var x in new[] { -95f, 95f })
        {
            NoRays(Panel(b.Transform, "Wheel", Rgba.Parse("#1B1B1F"), 48 * scale, new Vector2(0.5f, 0.3f), new Vector2(96, 96) * scale, new Vector2(x, 0) * scale));
            NoRays(Panel(b.Transform, "Hub", Rgba.Parse("#C9D1DC"), 16 * scale, new Vector2(0.5f, 0.3f), new Vector2(32, 32) * scale, new Vector2(x, 0) * scale));
        }
        NoRays(Panel(b.Transform, "Frame", UiKit.Accent, 18 * scale, new Vector2(0.5f, 0.5f), new Vector2(210, 46) * scale, new Vector2(0, 0)));
        NoRays(Panel(b.Transform, "Seat", Rgba.Parse("#1B1B1F"), 10 * scale, new Vector2(0.5f, 0.5f), new Vector2(90, 22) * scale, new Vector2(-30, 30) * scale));
        NoRays(Panel(b.Transform, "Rider", Rgba.Parse("#E8413C"), 20 * scale, new Vector2(0.5f, 0.5f), new Vector2(46, 80) * scale, new Vector2(-10, 74) * scale));
        NoRays(Panel(b.Transform, "Helmet", Rgba.Parse("#F4F6FA"), 24 * scale, new Vector2(0.5f, 0.5f), new Vector2(48, 48) * scale, new Vector2(4, 128) * scale));
        return b;
    }

    private static void NoRays(SceneObject o) => o.GetComponent<Image>()!.RaycastTarget = false;

    private void BuildConsent(Transform root)
    {
        // Covers the whole parent and is the last panel built, so the dialog lies over a running
        // advertisement too.
        consent = Stretch(root, "AdConsent", Rgba.Parse("#000000B8"), 0, Vector2.Zero, Vector2.One);
        var panel = Panel(consent.Transform, "Dialog", Rgba.Parse("#1C2433"), 36, new Vector2(0.5f, 0.5f), new Vector2(1280, 720));
        NoRays(Panel(panel.Transform, "Band", UiKit.Accent, 36, new Vector2(0.5f, 1f), new Vector2(1280, 20), new Vector2(0, -10)));
        UiKit.Label(panel.Transform, "Title", "Your privacy matters", 66, new Vector2(0.5f, 1f), new Vector2(1160, 110), new Vector2(0, -110), bold: true).Color = UiKit.Accent;
        var text = UiKit.Label(panel.Transform, "Body",
            "Ridgeflip is free because it shows ads. With your consent, ad partners may use data from this device to pick ads that suit you.\n\n"
            + "If you decline you can still play everything; the ads you see will just not be personalised. We ask only once.",
            38, new Vector2(0.5f, 0.5f), new Vector2(1120, 330), new Vector2(0, 30));
        text.Color = Rgba.Parse("#DCE5F2");
        UiKit.Button(panel.Transform, "ConsentAccept", "Accept", new Vector2(0.5f, 0f), new Vector2(440, 116), new Vector2(250, 110), () => AnswerConsent(true), UiKit.Accent, 46);
        UiKit.Button(panel.Transform, "ConsentDecline", "Decline", new Vector2(0.5f, 0f), new Vector2(440, 116), new Vector2(-250, 110), () => AnswerConsent(false), Rgba.Parse("#C9D1DC"), 46);
        consent.SetActive(false);
    }

    private static IReadOnlyList<HouseCreative> BuildCreatives()
    {
        string[] modeCopy =
        [
            "40 tracks against the clock. Beat the star time!",
            "Land on the slabs and light every one of them up.",
            "Balloons lift you sky high. Flip before you drop!",
            "Slice through fruit and wood at full throttle.",
            "Jump, open the chute and land right on the mark.",
            "Race a rival rider on seven tracks. Winner takes the pot!",
        ];
        string[] bikes = ["Phoenix", "Inferno", "Serenity", "Thunder", "Dementor", "Cheetah"];
        string[] skies = ["#7EC8F0", "#8FB8E8", "#F2B88C", "#9AD6B4", "#B7A6E8", "#F0C36E"];
        string[] accents = ["#F2A12E", "#5AB9EA", "#E8413C", "#7BD35A", "#F26BB2", "#FFD54A"];
        var list = new List<HouseCreative>();
        for (int i = 0; i < GameCatalogue.Modes.Count; i++)
        {
            var m = GameCatalogue.Modes[i];
            // A mode is advertised only while it is locked, so the card says how to open it rather than to play it.
            if (m.Number != 1 && m.UnlockKey.Length > 0)
                list.Add(new HouseCreative(m.Name.ToUpperInvariant(), modeCopy[i] + " Unlock it in the mode selection.", "SEE HOW \u25B6", Rgba.Parse(skies[i]), Rgba.Parse(accents[i]),
                    $"{m.Name}: {modeCopy[i].Split('.')[0]}", Mode: m.Number));
            int bikeIndex = (i + 1) % bikes.Length;
            var bike = bikes[bikeIndex];
            list.Add(new HouseCreative($"MEET {bike.ToUpperInvariant()}", $"A new stunt bike is waiting in the garage. Ride {bike} today!", "TO THE GARAGE",
                Rgba.Parse(skies[(i + 3) % skies.Length]), Rgba.Parse(accents[(i + 2) % accents.Length]), $"New bike: {bike} \u2605 ride it today", Bike: bikeIndex));
        }
        return list;
    }

    /// <summary>The banner's short button word: a locked mode is shown how to open, never offered as playable.</summary>
    public static string BannerCaption(HouseCreative c) => c.Mode != 0 ? "SEE HOW" : c.Bike >= 0 ? "GARAGE" : "RIDE";

    // For a player who has every mode and bike: nothing to sell, a reason to ride on.
    private static readonly HouseCreative Everything = new("KEEP RIDING", "Every mode and every bike is yours. Beat the star times on every track!", "LET'S RIDE",
        Rgba.Parse("#7EC8F0"), Rgba.Parse("#F2A12E"), "Every mode and bike unlocked \u2605 beat the star times");

    private static HouseCreative NextCreative()
    {
        var offer = OnOffer();
        return offer[creativeIndex++ % offer.Count];
    }

    // ---- banners ----------------------------------------------------------------------------------

    private void RefreshBanners()
    {
        var small = VisibleBanner(AdSize.Banner);
        var medium = VisibleBanner(AdSize.MediumRectangle);
        Place(smallBanner, small);
        Place(mediumBanner, medium);
        if (small != null && !smallBanner.ActiveSelf)
        {
            var c = NextCreative();
            smallText.Content = c.Strip;
            smallCaption.Content = BannerCaption(c);
        }
        if (medium != null && !mediumBanner.ActiveSelf)
        {
            var c = NextCreative();
            mediumHeadline.Content = c.Headline;
            mediumHeadline.Color = c.Accent;
            mediumBody.Content = c.Body;
        }
        smallBanner.SetActive(small != null);
        mediumBanner.SetActive(medium != null);

        var bd = CrossPromo.Backdrop;
        backdrop.SetActive(bd is { IsShown: true });
        if (bd is { IsShown: true })
        {
            var r = backdrop.GetComponent<UIRect>()!;
            r.Place(Anchor(bd.Position), new Vector2(bd.Size.Width, bd.Size.Height), Inset(bd.Position));
        }
    }

    private static void Place(SceneObject o, BannerView? b)
    {
        // Without a visible banner the panel keeps its old place; RefreshBanners hides it
        // afterwards.
        if (b == null) return;
        o.GetComponent<UIRect>()!.Place(Anchor(b.Position), new Vector2(b.Size.Width, b.Size.Height), Inset(b.Position));
    }

    /// <summary>
    /// Positions other than the two corners, here and in Inset, fall back to the top centre.
    /// </summary>
    private static Vector2 Anchor(AdPosition p) => p switch
    {
        AdPosition.TopLeft => new Vector2(0f, 1f),
        AdPosition.TopRight => new Vector2(1f, 1f),
        _ => new Vector2(0.5f, 1f),
    };

    /// <summary>
    /// Moves the banner 12 units inwards from the edges it is anchored to. Negative y is down,
    /// because the anchors are at the top.
    /// </summary>
    private static Vector2 Inset(AdPosition p) => p switch
    {
        AdPosition.TopLeft => new Vector2(12, -12),
        AdPosition.TopRight => new Vector2(-12, -12),
        _ => new Vector2(0, -12),
    };

    // ---- full screen ------------------------------------------------------------------------------

    private void Begin(FullScreenShow s)
    {
        show = s;
        elapsed = 0;
        watched = s.VideoSeconds <= 0;
        var c = NextCreative();
        if (s.Kind == FullScreenKind.AppOpen)
            c = c with { Headline = "WELCOME TO RIDGEFLIP", Body = $"Today's pick: {c.Body}", Action = "LET'S RIDE" };
        if (s.Kind == FullScreenKind.Rewarded)
            // The reward is paid however the video ends, so the card promises no more than that.
            c = c with { Body = "Your reward comes when this video closes. " + c.Body };
        offer = c;
        headline.Content = c.Headline;
        headline.Color = c.Accent;
        body.Content = c.Body;
        ctaCaption.Content = c.Action;
        var cta = fullScreen.Transform.Find("AdAction")!.Owner.GetComponent<Image>()!;
        cta.Color = c.Accent;
        artSky.Color = c.Sky;
        barFill.Color = c.Accent;
        fullBack.Color = s.Brand switch
        {
            AdBrand.Secondary => Rgba.Parse("#1A1430"),
            AdBrand.CrossPromo => Rgba.Parse("#14221A"),
            _ => Rgba.Parse("#101824"),
        };
        badge.Content = s.Brand switch
        {
            AdBrand.Secondary => "SPONSORED",
            AdBrand.CrossPromo => "MORE RIDGEFLIP",
            _ => s.Kind == FullScreenKind.Rewarded ? "REWARDED AD" : "AD",
        };
        bar.SetActive(s.VideoSeconds > 0);
        countdown.Owner.SetActive(s.VideoSeconds > 0);
        barFill.FillAmount = 0;
        closeButton.SetActive(false);
        fullScreen.SetActive(true);
        Animate(0);
    }

    private void OnCallToAction()
    {
        var c = offer;
        if (show == null) return;
        show.Clicked?.Invoke();
        // In the menu the card is a way in: it closes and takes the player to the garage or the mode selection.
        // In a level only the click is recorded, so a ride under the card is never left behind.
        if (c == null || (c.Mode <= 0 && c.Bike < 0)) return;
        if (Runtime.Scenes.ActiveIndex != GameCatalogue.MenuScene || MenuManager.instance is not { IsStartedUp: true } menu) return;
        Close();
        menu.OpenAdvertised(c.Mode, c.Bike);
    }

    private void Close()
    {
        if (show == null) return;
        var s = show;
        show = null;
        closedInFrame = Runtime.Time.FrameCount;
        fullScreen.SetActive(false);
        s.Ended(watched);
        if (show == null && waiting.Count > 0) Begin(waiting.Dequeue());
    }

    private void AnswerConsent(bool accepted)
    {
        // The dialog is hidden and the callback cleared before it is invoked, so each answer is
        // delivered once and the callback can put the dialog up again.
        consent.SetActive(false);
        var answer = consentAnswer;
        consentAnswer = null;
        answer?.Invoke(accepted);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (show == null) return;
        // Esc (or the pad's back button) does what the close control does, once the control shows.
        var input = Runtime.Input;
        if (closeButton.ActiveSelf && (input.WasPressed(Key.Escape) || input.WasPressed(PadButton.East)))
        {
            Close();
            return;
        }
        Animate(Runtime.Time.UnscaledDeltaTime);
        if (AdServices.Settings.AutoCloseSeconds is { } auto && elapsed >= Math.Max(show.VideoSeconds, CloseDelay) + auto) Close();
    }

    // A rewarded video may be closed sooner than a card: its reward does not hang on watching it through.
    private static float CloseAfter(FullScreenShow s) => s.Kind == FullScreenKind.Rewarded ? 1f : CloseDelay;

    /// <summary>The line under a video: how long until it can be closed, then how long it runs, then thanks.</summary>
    public static string CountdownText(FullScreenKind kind, float elapsed, float length, float closeAt)
    {
        static string S(float seconds) => ((int)MathF.Ceiling(Math.Max(0f, seconds))).ToString(CultureInfo.InvariantCulture);
        if (elapsed >= length) return kind == FullScreenKind.Rewarded ? "Reward on its way \u2713" : "Thanks for watching";
        if (elapsed < closeAt) return $"Close in {S(closeAt - elapsed)} s";
        return $"Video ends in {S(length - elapsed)} s";
    }

    private void Animate(float dt)
    {
        if (show == null) return;
        elapsed += dt;
        float length = show.VideoSeconds;
        float closeAt = CloseAfter(show);
        bool closable = elapsed >= closeAt;
        if (length > 0)
        {
            float f = Math.Clamp(elapsed / length, 0f, 1f);
            barFill.FillAmount = f;
            if (f >= 1f) watched = true;
            countdown.Content = CountdownText(show.Kind, elapsed, length, closeAt);
        }
        if (closable != closeButton.ActiveSelf) closeButton.SetActive(closable);

        // The picture plays a short loop: the bike rides across, jumping the middle of the picture, while coins bob.
        float loop = (elapsed % 3f) / 3f;
        var r = bike.GetComponent<UIRect>()!;
        r.AnchorMin = r.AnchorMax = new Vector2(0.17f + 0.66f * loop, 0.2f);
        float jump = loop is > 0.35f and < 0.65f ? MathF.Sin((loop - 0.35f) / 0.3f * MathF.PI) : 0f;
        r.AnchoredPosition = new Vector2(0, 95 + 260 * jump);
        for (int i = 0; i < coins.Count; i++)
        {
            var cr = coins[i].GetComponent<UIRect>()!;
            cr.AnchoredPosition = new Vector2(0, 18 * MathF.Sin(elapsed * 4f + i));
            coins[i].SetActive(loop < 0.1f + i * 0.17f || loop > 0.95f);
        }
    }
}
