using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The what's-new popup, shown once after an update from one of the five versions before this one, and the
/// notice shown when the game started without a network (such a launch counts the version as handled).
/// </summary>
public class MM_WhatsNewPopUp : Component
{
    /// <summary>The what's-new popup.</summary>
    public SceneObject? WhatsNew;
    /// <summary>The offline notice.</summary>
    public SceneObject? InternetUnavailable;
    /// <summary>What changed in this version, as the popup lists it.</summary>
    public string Notes = "";
    /// <summary>Builds the popup and the notice in code when content gives none.</summary>
    public bool BuildLayout = true;

    /// <summary>The popup of the loaded menu.</summary>
    public static MM_WhatsNewPopUp? instance;

    /// <inheritdoc />
    protected override void Awake()
    {
        instance = this;
        if (BuildLayout && WhatsNew == null) Build();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <inheritdoc />
    protected override void Start() => Invoke(nameof(Dialogbox), 1f);

    /// <summary>Reads a version text as a decimal number; text that is no number reads as 0. The one place versions become numbers.</summary>
    public static decimal ParseVersion(string text) =>
        decimal.TryParse(text, NumberStyles.Number, CultureInfo.InvariantCulture, out var v) ? v : 0m;

    /// <summary>The key of an earlier version, <paramref name="back"/> tenths before <paramref name="version"/> (exact decimals: 1.6 less 0.5 is "1.1").</summary>
    public static string EarlierKey(decimal version, int back) =>
        "whatsNew_" + (version - back / 10m).ToString(CultureInfo.InvariantCulture);

    /// <summary>The once-after-update check.</summary>
    public void Dialogbox()
    {
        try
        {
            string version = Runtime.Device.AppVersion;
            if (Prefs.GetInt("InternetUnavailable") != 1)
            {
                decimal v = ParseVersion(version);
                if (Prefs.GetInt("whatsNew_" + version) != 0) return;
                bool updated = false;
                for (int back = 5; back >= 1; back--)
                    if (Prefs.GetInt(EarlierKey(v, back)) == 1) { updated = true; break; }
                if (!updated) return;
                Prefs.SetInt("whatsNew_" + version, 1);
                Show();
                return;
            }
            Prefs.SetInt("InternetUnavailable", 0);
            InternetUnavailable?.SetActive(true);
            Prefs.SetInt("whatsNew_" + version, 1);
            Analytics_Manager.instance?.events("InternetUnavailable_perSession");
            if (Prefs.GetInt("InternetUnavailable_" + version) == 0)
            {
                Prefs.SetInt("InternetUnavailable_" + version, 1);
                Analytics_Manager.instance?.events("InternetUnavailable");
            }
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>Shows the popup (also from the settings' button).</summary>
    public void Show()
    {
        MenuManager.instance?.ClikSound();
        WhatsNew?.SetActive(true);
    }

    /// <summary>Closes the popup and the notice.</summary>
    public void Close()
    {
        WhatsNew?.SetActive(false);
        InternetUnavailable?.SetActive(false);
    }

    /// <summary>True while the popup or the notice shows.</summary>
    public bool IsOpen => (WhatsNew?.ActiveSelf ?? false) || (InternetUnavailable?.ActiveSelf ?? false);

    private void Build()
    {
        var centre = new Vector2(0.5f, 0.5f);
        if (Owner.GetComponent<UIRect>() is null) Owner.AddComponent<UIRect>().Stretch();
        WhatsNew = Dialog("WhatsNew", new Vector2(1100, 760), out var box);
        var title = UiKit.Label(box, "Title", "WHAT'S NEW IN " + Runtime.Device.AppVersion, 64, centre, new Vector2(1000, 90), new Vector2(0, 290), bold: true);
        title.Color = Rgba.Parse("#F2A12E");
        var notes = UiKit.Label(box, "Notes", Notes, 36, centre, new Vector2(940, 420), new Vector2(0, 30));
        notes.Alignment = TextAlign.Left;
        notes.VerticalAlignment = TextVerticalAlign.Top;
        SettingsLayout.Btn(box, "WhatsNewOk", "LET'S RIDE", new Vector2(0, -290), new Vector2(400, 110), Close, Rgba.Parse("#3FB25B"), 44);
        WhatsNew.SetActive(false);

        InternetUnavailable = Dialog("InternetUnavailable", new Vector2(1000, 420), out var nbox);
        var nt = UiKit.Label(nbox, "Title", "YOU ARE OFFLINE", 60, centre, new Vector2(900, 90), new Vector2(0, 120), bold: true);
        nt.Color = Rgba.Parse("#F2A12E");
        UiKit.Label(nbox, "Line", "Levels play as ever; videos and links wait for a network.", 34, centre, new Vector2(900, 110), new Vector2(0, 10));
        SettingsLayout.Btn(nbox, "OfflineOk", "OK", new Vector2(0, -130), new Vector2(260, 100), Close, Rgba.Parse("#3FB25B"), 44);
        InternetUnavailable.SetActive(false);
    }

    private SceneObject Dialog(string name, Vector2 size, out Transform box)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Owner.Transform, worldPositionStays: false);
        o.AddComponent<UIRect>().Stretch();
        o.AddComponent<Canvas>().SortOrder = 12;
        o.AddComponent<Image>().Color = Rgba.Parse("#05080DC8");
        var b = UiKit.Rect(o.Transform, "Box", new Vector2(0.5f, 0.5f), size);
        var img = b.AddComponent<Image>();
        img.Color = Rgba.Parse("#1C2433F4");
        img.CornerRadius = 44;
        img.RaycastTarget = false;
        box = b.Transform;
        return o;
    }
}

/// <summary>Opens addresses outside the game: only http, https and mailto ever leave, whatever content or a caller passes.</summary>
public static class Links
{
    /// <summary>Opens <paramref name="url"/> in the desktop's handler; a refused address is logged and opens nothing.</summary>
    public static bool Open(Runtime runtime, string url)
    {
        if (!SystemDevice.IsAllowedLink(url))
        {
            Log.Warning($"Refused to open link '{url}': only http, https and mailto addresses are opened");
            return false;
        }
        if (runtime.Device.OpenLink(url)) return true;
        NoticeToast.Show("The link could not be opened.");
        return false;
    }

    /// <summary>URL escaping for mail subjects and bodies: spaces as %20, never as "+".</summary>
    public static string MyEscapeURL(string text) => Uri.EscapeDataString(text).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>A mail link to <paramref name="address"/> with an escaped subject and body.</summary>
    public static string Mail(string address, string subject, string body) =>
        "mailto:" + address + "?subject=" + MyEscapeURL(subject) + "&body=" + MyEscapeURL(body);
}

/// <summary>The menu's feedback mail, which thanks the player with coins.</summary>
public class FEED : Component
{
    /// <summary>Where feedback goes.</summary>
    public string feedbackAddress = "feedback@ridgeflip.example.com";

    /// <summary>Opens a feedback mail; 1000 coins for the attempt.</summary>
    public void EmailUs()
    {
        try
        {
            var menu = MenuManager.instance;
            if (menu != null && menu.isNoInternet()) return;
            Links.Open(Runtime, Links.Mail(feedbackAddress, "feedback", "please type your message here"));
            Coins.Grant(1000);
            menu?.SetText();
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }
}

/// <summary>The feedback mail of level play.</summary>
public class SendMailClass : Component
{
    /// <summary>Where feedback goes.</summary>
    public string feedbackAddress = "feedback@ridgeflip.example.com";
    /// <summary>The game's name at the head of the subject.</summary>
    public string gameName = "Ridgeflip";

    /// <summary>Opens the mail while a level runs and the network is there.</summary>
    public void EmailUs()
    {
        try
        {
            var gm = GameManager.instance;
            if (gm == null || gm.isNoInternet()) return;
            string lines = "\n\n\n\n";
            Links.Open(Runtime, Links.Mail(feedbackAddress, gameName + " User Feedback", "Please Enter your message here" + lines + "________" + lines + "________"));
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }
}

/// <summary>Shares the game's text: on the desktop it goes to the clipboard, and the player is told so.</summary>
public class ShareNetwork : Component
{
    /// <summary>The text to share.</summary>
    public string link = "https://ridgeflip.example.com";

    /// <summary>Shares <see cref="link"/>; 1000 coins while the free-coins panel is open.</summary>
    public void shareText()
    {
        try
        {
            Runtime.Device.Share(link);
            NoticeToast.Show("Copied to the clipboard: " + link);
            var menu = MenuManager.instance;
            if (menu?.GetFreeCoins != null && menu.GetFreeCoins.ActiveInHierarchy)
            {
                Coins.Grant(1000);
                menu.SetText();
            }
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }
}

/// <summary>A finish trigger of level scenes: the finish object reaching it completes the level three seconds later.</summary>
public class MyControl : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Engine.Physics.Collider other)
    {
        if (!other.Owner.CompareTag("Complete")) return;
        if (GameManager.instance is { } gm)
        {
            gm.isFinished = true;
            gm.PreventFromFocusToPause = true;
        }
        Invoke(nameof(Complete), 3f);
        LevelManager.inst?.CompleteSound?.Play();
    }

    /// <summary>The level's completion.</summary>
    public void Complete() => GameManager.instance?.levelComplete();

    /// <inheritdoc />
    protected override void OnDestroy() => CancelInvoke(nameof(Complete));
}
