using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The seven-step daily reward of the menu: one reward a day, at most once every 24 hours, in a fixed order
/// of coins and bikes ending with a surprise that grants the sixth bike. The first start claims the first
/// reward at once. A badge on the menu shows while a reward is due; the panel shows the seven day cards
/// with ticks on the claimed ones and the countdown to the next one. "Day" counts the claimed rewards.
/// The claim time is kept as universal time, so a change of time zone or of summer time moves nothing.
/// </summary>
public class MM_DailyReward : Component
{
    /// <summary>Card titles by reward index; index 7 is the sequence done.</summary>
    public static readonly string[] Titles = ["DAY - 1 ", "DAY - 2 ", "DAY - 3 ", "DAY - 4 ", "DAY - 5 ", "DAY - 6 ", "DAY - 7", "DAILY"];
    /// <summary>Card texts by reward index as the banner shows the due card.</summary>
    public static readonly string[] Texts = ["4000 COINS + CAR 1", "2000 COINS", "CAR 4 ", "3000 COINS", "4000 COINS", "5000 COINS", "CAR 6", "ALL 7 DAYS REWARD CLAIMED"];
    private static readonly float[] DuePositions = [0.01f, 0.16f, 0.325f, 0.5f, 0.7f, 0.87f, 0.9f, 0.9f];
    private static readonly float[] BandTops = [0.1f, 0.25f, 0.44f, 0.59f, 0.74f, 0.845f, 1f];
    private const double DaySeconds = 86400;

    /// <summary>The seven day cards; a claimed one is hidden.</summary>
    public SceneObject[] rewards = [];
    /// <summary>Highlight of the card the banner shows.</summary>
    public SceneObject[] dayImgs = [];
    /// <summary>Tick of each card, shown once claimed.</summary>
    public SceneObject[] ticks = [];
    /// <summary>The reward panel.</summary>
    public SceneObject? dailyPanel;
    /// <summary>Claim button; its child 1 is its attention effect.</summary>
    public SceneObject? claimRewardBtn;
    /// <summary>The day-7 surprise button; its child 1 is its attention effect.</summary>
    public SceneObject? seeSupriseBtn;
    /// <summary>The claim confirmation; its first child holds one gadget per reward.</summary>
    public SceneObject? DailyClaimedPopUp;
    /// <summary>The surprise package; its first child is the opened package.</summary>
    public SceneObject? surprisePackage;
    /// <summary>The surprise panel; its child 1 is its claim button.</summary>
    public SceneObject? surprisePanel;
    /// <summary>Smoke around the package.</summary>
    public SceneObject? smoke;
    /// <summary>Badge on the menu while a reward is due.</summary>
    public SceneObject? rewardAvailIcon;
    /// <summary>Countdown to the next reward.</summary>
    public Text? timer;
    /// <summary>Banner title.</summary>
    public Text? dailyRewardDayText;
    /// <summary>Banner text.</summary>
    public Text? rewardText;
    /// <summary>Text of the confirmation.</summary>
    public Text? claimedTextshow;
    /// <summary>The strip of day cards (0..1).</summary>
    public ScrollRect? dailyRewrad;
    /// <summary>Time since the last claim.</summary>
    [RuntimeState] public TimeSpan timeAgo;
    /// <summary>The countdown is running.</summary>
    [RuntimeState] public bool timeNow;
    /// <summary>Seconds left at start-up.</summary>
    [RuntimeState] public double timeRem;
    /// <summary>Seconds left.</summary>
    [RuntimeState] public float rem;
    /// <summary>The last claim made in this visit.</summary>
    [RuntimeState] public DateTime startTimeDailyReward;
    /// <summary>The last claim as stored.</summary>
    [RuntimeState] public DateTime launchDate;
    /// <summary>Card the banner shows while the strip is browsed.</summary>
    [RuntimeState] public int counter;
    /// <summary>Builds the panel's widgets in code when content gives none.</summary>
    public bool BuildLayout = true;

    private float lastStrip = -1f;

    /// <summary>The component of the loaded menu.</summary>
    public static MM_DailyReward? instance;

    /// <summary>True while a reward can be claimed now.</summary>
    public bool IsDue => Prefs.GetInt("Claimed") == 0 && Prefs.GetInt("Day") <= 6;

    /// <summary>The countdown as the panel shows it.</summary>
    public string TimerText => timer?.Content ?? "";

    /// <inheritdoc />
    protected override void Awake()
    {
        instance = this;
        if (BuildLayout && rewards.Length == 0) DailyRewardLayout.Build(this);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        CancelInvoke(nameof(RewardButton));
        CancelInvoke(nameof(EnableSurprise));
        CancelInvoke(nameof(EnableButton));
        CancelInvoke(nameof(TimeCalculation));
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private DateTime UtcNow => Runtime.Device.Now.ToUniversalTime();

    /// <inheritdoc />
    protected override void Start()
    {
        try
        {
            if (Prefs.GetInt("weeklyReward") == 0)
            {
                DailyRewardScrollSettings();
                rewardAvailIcon?.SetActive(true);
                Prefs.SetInt("weeklyReward", 1);
                ClaimYourReward();
                return;
            }
            var now = UtcNow;
            launchDate = ReadClaimTime(Prefs.GetString("TimeAtLeave"));
            timeAgo = now - launchDate;
            if (timeAgo < TimeSpan.Zero)
            {
                // The clock was set back past the last claim: that claim counts as made now, so winding the
                // clock back and forth never pays early, and the countdown never runs below zero or past a day.
                Log.Warning("Daily reward: the clock is earlier than the last claim; counting the claim from now");
                Prefs.SetString("TimeAtLeave", WriteClaimTime(now));
                launchDate = now;
                timeAgo = TimeSpan.Zero;
            }
            if (timeAgo.TotalDays < 1)
            {
                timeNow = true;
                timeRem = DaySeconds - timeAgo.TotalSeconds;
                rem = (float)timeRem;
                StartCountdown();
            }
            else
            {
                Prefs.SetInt("Claimed", 0);
                rewardAvailIcon?.SetActive(Prefs.GetInt("Day") <= 6);
                timeNow = false;
                CancelInvoke(nameof(TimeCalculation));
            }
            ShowClaimedCards();
            ShowTimer();
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>The claim time as stored: universal time in the round-trip form, the same text on every machine.</summary>
    public static string WriteClaimTime(DateTime utc) => utc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>Reads a stored claim time; missing or unreadable text is the earliest date, so a reward is due.</summary>
    public static DateTime ReadClaimTime(string text) =>
        DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
            ? t.ToUniversalTime()
            : DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    private void StartCountdown()
    {
        if (!IsInvoking(nameof(TimeCalculation))) InvokeRepeating(nameof(TimeCalculation), 1f, 1f);
    }

    private void ShowClaimedCards()
    {
        int day = Prefs.GetInt("Day");
        for (int i = 0; i < rewards.Length; i++)
        {
            rewards[i]?.SetActive(i >= day);
            if (i < ticks.Length) ticks[i]?.SetActive(i < day);
        }
    }

    /// <summary>One second off the countdown.</summary>
    public void TimeCalculation()
    {
        if (!timeNow) return;
        if (rem > 0) rem = Math.Max(0f, rem - 1f);
        ShowTimer();
    }

    /// <summary>The countdown as hours, minutes and seconds of the whole seconds left (a full day reads 24:00:00, not 00:00:00).</summary>
    public static string FormatCountdown(float seconds)
    {
        int s = Math.Clamp((int)seconds, 0, (int)DaySeconds);
        int h = s / 3600, m = s / 60 - s / 3600 * 60, sec = s % 60;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", h, m, sec);
    }

    private void ShowTimer()
    {
        // A reward that is due waits for the player, not for a clock.
        if (timer != null && (dailyPanel == null || dailyPanel.ActiveInHierarchy || timer.Content.Length == 0)) timer.Content = IsDue ? "READY" : FormatCountdown(rem);
    }

    /// <summary>The menu's daily-reward button: the panel on the due card.</summary>
    public void RewardButton()
    {
        try
        {
            MenuManager.instance?.ClikSound();
            int day = Prefs.GetInt("Day");
            var claim = claimRewardBtn?.GetComponent<Button>();
            if (day > 6)
            {
                foreach (var r in rewards) r?.SetActive(false);
                foreach (var t in ticks) t?.SetActive(true);
                timer?.Owner.SetActive(false);
                if (claim != null) claim.Interactable = false;
                SetBanner(7);
            }
            dailyPanel?.SetActive(true);
            if (Prefs.GetInt("Claimed") == 1)
            {
                claimRewardBtn?.SetActive(true);
                seeSupriseBtn?.SetActive(false);
                if (claim != null) claim.Interactable = false;
                Effect(claimRewardBtn, false);
            }
            else if (day == 6)
            {
                claimRewardBtn?.SetActive(false);
                seeSupriseBtn?.SetActive(true);
                if (seeSupriseBtn?.GetComponent<Button>() is { } b) b.Interactable = true;
                Effect(seeSupriseBtn, true);
            }
            else
            {
                claimRewardBtn?.SetActive(true);
                if (claim != null) claim.Interactable = day <= 6;
                Effect(claimRewardBtn, day <= 6);
                seeSupriseBtn?.SetActive(false);
            }
            if (!Prefs.HasKey("Day")) Prefs.SetInt("Day", 0);
            ShowTimer();
            ScrolllingSettings();
            DailyRewardScrollSettings();
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>Closes the panel.</summary>
    public void CloseReward()
    {
        dailyPanel?.SetActive(false);
        DailyClaimedPopUp?.SetActive(false);
    }

    /// <summary>True while the panel or its pop-ups show.</summary>
    public bool IsOpen => (dailyPanel?.ActiveSelf ?? false) || (DailyClaimedPopUp?.ActiveSelf ?? false) || (surprisePanel?.ActiveSelf ?? false);

    private static void Effect(SceneObject? button, bool on)
    {
        if (button != null && button.Transform.ChildCount > 1) button.Transform.GetChild(1).Owner.SetActive(on);
    }

    private void SetBanner(int index)
    {
        if (dailyRewardDayText != null) dailyRewardDayText.Content = Titles[index];
        if (rewardText != null) rewardText.Content = Texts[index];
    }

    private void Highlight(int card)
    {
        for (int i = 0; i < dayImgs.Length; i++) dayImgs[i]?.SetActive(i == card);
    }

    private void DailyRewardScrollSettings()
    {
        int day = Prefs.GetInt("Day");
        if (day < 0 || day > 7) return;
        SetBanner(day);
        if (dailyRewrad != null) dailyRewrad.HorizontalNormalizedPosition = DuePositions[day];
        lastStrip = dailyRewrad?.HorizontalNormalizedPosition ?? -1f;
        Highlight(Math.Min(day, 6));
        counter = Math.Min(day, 6);
        RewardTimerHideAndSeek(counter);
    }

    /// <summary>The strip was scrolled: the banner follows the card in view.</summary>
    public void ScrolllingSettings()
    {
        if (dailyRewrad == null) return;
        Browse(dailyRewrad.HorizontalNormalizedPosition);
    }

    /// <summary>The banner for strip position <paramref name="p"/>; the countdown shows only on the next reward's card.</summary>
    public void Browse(float p)
    {
        if (p > 1f) return;
        int band = 0;
        while (band < BandTops.Length - 1 && p > BandTops[band]) band++;
        counter = band;
        if (band == 6) SetBanner(Prefs.GetInt("Day") > 6 ? 7 : 6);
        else SetBanner(band);
        if (band == 6 && Prefs.GetInt("Day") <= 6 && rewardText != null) rewardText.Content = "SURPRISE";
        Highlight(band);
        RewardTimerHideAndSeek(counter);
    }

    private void RewardTimerHideAndSeek(int c) => timer?.Owner.SetActive(c == Prefs.GetInt("Day") && Prefs.GetInt("Day") <= 6);

    /// <inheritdoc />
    protected override void Update()
    {
        if (dailyRewrad == null || dailyPanel == null || !dailyPanel.ActiveInHierarchy) return;
        float p = dailyRewrad.HorizontalNormalizedPosition;
        if (Math.Abs(p - lastStrip) < 0.0001f) return;
        lastStrip = p;
        ScrolllingSettings();
    }

    /// <summary>Claims the due reward: pays it, ticks its card and starts the 24-hour countdown. A reward already claimed today pays nothing.</summary>
    public void ClaimYourReward()
    {
        try
        {
            if (Prefs.GetInt("Claimed") == 1)
            {
                Log.Info("Daily reward: already claimed; the next one comes when the countdown ends");
                return;
            }
            var menu = MenuManager.instance;
            menu?.ShowRiddenBikeModel();
            GiveRewardHere(Prefs.GetInt("Day"));
            menu?.SetText();
            Prefs.SetInt("FirstLoad", 1);
            int day = Prefs.GetInt("Day");
            if (day <= 6) Prefs.SetInt("Day", ++day);
            ShowClaimedCards();
            if (surprisePackage != null && surprisePackage.ActiveSelf) { surprisePackage.SetActive(false); smoke?.SetActive(false); }
            rewardAvailIcon?.SetActive(false);
            startTimeDailyReward = UtcNow;
            Prefs.SetString("TimeAtLeave", WriteClaimTime(startTimeDailyReward));
            Prefs.SetInt("Claimed", 1);
            timeNow = true;
            rem = (float)DaySeconds;
            StartCountdown();
            if (claimRewardBtn?.GetComponent<Button>() is { } claim) claim.Interactable = false;
            Effect(claimRewardBtn, false);
            seeSupriseBtn?.SetActive(false);
            claimRewardBtn?.SetActive(true);
            ShowTimer();
            DailyRewardScrollSettings();
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>The claim button: the claim, then its confirmation.</summary>
    public void ClaimAndConfirm()
    {
        bool wasDue = Prefs.GetInt("Claimed") == 0;
        ClaimYourReward();
        if (wasDue) ShowClaimedGadgets();
    }

    private void GiveRewardHere(int day)
    {
        switch (day)
        {
            case 0: AddCoins(4000); break;
            case 1: AddCoins(2000); break;
            case 2: Prefs.SetInt("Car3", 1); break;
            case 3: AddCoins(3000); break;
            case 4: AddCoins(4000); break;
            case 5: AddCoins(5000); break;
        }
        if (day is >= 0 and <= 6) MenuManager.instance?.genericAudioSorce?.PlayOneShot(day is 2 or 6 ? "star" : "coin");
    }

    private static void AddCoins(int n) => Coins.Grant(n);

    /// <summary>The day-7 surprise: the package, then the panel, then after 12 s its button and the sixth bike.</summary>
    public void SeeYourSurprise()
    {
        try
        {
            surprisePackage?.SetActive(true);
            smoke?.SetActive(true);
            Invoke(nameof(EnableSurprise), 5f);
            dailyPanel?.SetActive(false);
            surprisePanel?.SetActive(true);
            Invoke(nameof(EnableButton), 12f);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>The package opens.</summary>
    public void EnableSurprise()
    {
        try
        {
            if (surprisePackage != null && surprisePackage.Transform.ChildCount > 0) surprisePackage.Transform.GetChild(0).Owner.SetActive(true);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>The surprise's button shows and the sixth bike is the player's.</summary>
    public void EnableButton()
    {
        try
        {
            if (surprisePanel != null && surprisePanel.Transform.ChildCount > 1) surprisePanel.Transform.GetChild(1).Owner.SetActive(true);
            Prefs.SetInt("Car5", 1);
            MenuManager.instance?.genericAudioSorce?.PlayOneShot("star");
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>The surprise panel's button: the last claim, and the confirmation.</summary>
    public void ClaimSurprise()
    {
        surprisePanel?.SetActive(false);
        surprisePackage?.SetActive(false);
        smoke?.SetActive(false);
        ClaimAndConfirm();
    }

    /// <summary>The confirmation of the reward just claimed.</summary>
    public void ShowClaimedGadgets()
    {
        try
        {
            int day = Prefs.GetInt("Day");
            var gadgets = DailyClaimedPopUp!.Transform.GetChild(0);
            for (int i = 0; i < Math.Min(6, gadgets.ChildCount); i++) gadgets.GetChild(i).Owner.SetActive(false);
            if (day >= 1 && day - 1 < gadgets.ChildCount) gadgets.GetChild(day - 1).Owner.SetActive(true);
            claimedTextshow!.Content = "YOU JUST COLLECTED \n DAY - " + day.ToString(CultureInfo.InvariantCulture) + " REWARD";
            DailyClaimedPopUp.SetActive(true);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>Closes the confirmation.</summary>
    public void CloseClaimed() => DailyClaimedPopUp?.SetActive(false);

    /// <summary>Logs the panel's opening.</summary>
    public void RewardButtonAnalytics() => Analytics_Manager.instance?.events("dailyReward_click");
}

/// <summary>Builds the daily-reward panel, its pop-up and the surprise under the component's object.</summary>
internal static class DailyRewardLayout
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static SceneObject Panel(Transform parent, string name, int sort)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.AddComponent<UIRect>().Stretch();
        o.AddComponent<Canvas>().SortOrder = sort;
        o.AddComponent<Image>().Color = Rgba.Parse("#05080DC8");
        return o;
    }

    private static SceneObject Box(Transform parent, Vector2 size)
    {
        var box = UiKit.Rect(parent, "Box", Centre, size);
        var img = box.AddComponent<Image>();
        img.Color = Rgba.Parse("#1C2433F4");
        img.CornerRadius = 44;
        img.RaycastTarget = false;
        return box;
    }

    private static SceneObject Fill(Transform parent, string name, Rgba color, float radius, Vector2 size, Vector2 at)
    {
        var o = UiKit.Rect(parent, name, Centre, size, at);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = false;
        return o;
    }

    public static void Build(MM_DailyReward d)
    {
        var root = d.Owner;
        if (root.GetComponent<UIRect>() is null) root.AddComponent<UIRect>().Stretch();
        var gold = Rgba.Parse("#F2A12E");

        // The panel with its banner, strip, countdown and buttons.
        var panel = Panel(root.Transform, "dailyPanel", 9);
        var box = Box(panel.Transform, new Vector2(1600, 860)).Transform;
        var title = UiKit.Label(box, "Title", "DAILY REWARD", 64, Centre, new Vector2(900, 90), new Vector2(0, 360), bold: true);
        title.Color = gold;
        SettingsLayout.Btn(box, "CloseDaily", "X", new Vector2(730, 360), new Vector2(84, 84), d.CloseReward, Rgba.Parse("#6B7686"));
        d.dailyRewardDayText = UiKit.Label(box, "DayTitle", "", 48, Centre, new Vector2(900, 70), new Vector2(0, 270), bold: true);
        d.rewardText = UiKit.Label(box, "DayText", "", 40, Centre, new Vector2(1000, 60), new Vector2(0, 210), bold: true);
        d.rewardText.Color = Rgba.Parse("#FFD54A");

        var view = UiKit.Rect(box, "Strip", Centre, new Vector2(1440, 340), new Vector2(0, -10));
        var content = UiKit.Rect(view.Transform, "Content", new Vector2(0f, 0.5f), new Vector2(7 * 300 + 40, 340));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.GetComponent<UIRect>();
        scroll.Vertical = false;
        d.dailyRewrad = scroll;

        d.rewards = new SceneObject[7];
        d.ticks = new SceneObject[7];
        d.dayImgs = new SceneObject[7];
        for (int i = 0; i < 7; i++)
        {
            var slot = UiKit.Rect(content.Transform, "Slot" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(0f, 0.5f), new Vector2(270, 320), new Vector2(35 + i * 300, 0));
            d.dayImgs[i] = Fill(slot.Transform, "Highlight", gold, 34, new Vector2(284, 334), Vector2.Zero);
            d.dayImgs[i].SetActive(false);
            Fill(slot.Transform, "Back", Rgba.Parse("#2A3550"), 30, new Vector2(270, 320), Vector2.Zero);
            string day = "DAY " + (i + 1).ToString(CultureInfo.InvariantCulture);
            UiKit.Label(slot.Transform, "Day", day, 34, Centre, new Vector2(250, 50), new Vector2(0, 120), bold: true);
            var card = UiKit.Rect(slot.Transform, "Card", Centre, new Vector2(250, 240), new Vector2(0, -30));
            bool bike = i is 2 or 6;
            Fill(card.Transform, "Icon", bike ? Rgba.Parse("#3F86D6") : Rgba.Parse("#F6C343"), bike ? 24 : 50, new Vector2(100, 100), new Vector2(0, 30));
            string[] what = ["4000\n+ CAR 1", "2000", "CAR 4", "3000", "4000", "5000", "SURPRISE"];
            UiKit.Label(card.Transform, "What", what[i], 30, Centre, new Vector2(250, 90), new Vector2(0, -70), bold: true).Color = Rgba.Parse("#FFD54A");
            d.rewards[i] = card;
            var tick = Fill(slot.Transform, "Tick", Rgba.Parse("#3FB25B"), 60, new Vector2(120, 120), new Vector2(0, -20));
            UiKit.Label(tick.Transform, "Mark", "✓", 80, Centre, new Vector2(120, 120), bold: true);
            tick.SetActive(false);
            d.ticks[i] = tick;
        }

        d.timer = UiKit.Label(box, "Timer", "", 54, Centre, new Vector2(400, 70), new Vector2(-330, -310), bold: true);
        // The caption belongs to the countdown: it goes when the countdown does (another card browsed, the week done).
        var next = UiKit.Label(d.timer.Owner.Transform, "NextIn", "NEXT REWARD", 30, Centre, new Vector2(500, 50), new Vector2(0, 60), bold: true);
        next.Color = Rgba.Parse("#8C96A8");
        var claim = SettingsLayout.Btn(box, "ClaimReward", "CLAIM", new Vector2(330, -290), new Vector2(380, 110), d.ClaimAndConfirm, Rgba.Parse("#3FB25B"), 48);
        Attention(claim.Owner);
        d.claimRewardBtn = claim.Owner;
        var surprise = SettingsLayout.Btn(box, "SeeSurprise", "SEE SURPRISE", new Vector2(330, -290), new Vector2(420, 110), d.SeeYourSurprise, gold, 42);
        Attention(surprise.Owner);
        surprise.Owner.SetActive(false);
        d.seeSupriseBtn = surprise.Owner;
        panel.SetActive(false);
        d.dailyPanel = panel;

        // The confirmation.
        var popup = Panel(root.Transform, "DailyClaimedPopUp", 11);
        var gadgets = UiKit.Rect(popup.Transform, "Gadgets", Centre, new Vector2(300, 300), new Vector2(0, 120));
        string[] gadgetText = ["+4000", "+2000", "CAR 4", "+3000", "+4000", "+5000", "CAR 6"];
        for (int i = 0; i < 7; i++)
        {
            bool bike = i is 2 or 6;
            var gdt = Fill(gadgets.Transform, "Gadget" + (i + 1).ToString(CultureInfo.InvariantCulture), bike ? Rgba.Parse("#3F86D6") : Rgba.Parse("#F6C343"), bike ? 40 : 130, new Vector2(260, 260), Vector2.Zero);
            UiKit.Label(gdt.Transform, "Amount", gadgetText[i], 56, Centre, new Vector2(260, 100), bold: true).Color = Rgba.Parse("#1B1B1F");
            Animate(gdt, "pop", 0.6f, 1f, 0.3f, loop: false);
            gdt.SetActive(false);
        }
        d.claimedTextshow = UiKit.Label(popup.Transform, "ClaimedText", "", 52, Centre, new Vector2(1200, 160), new Vector2(0, -110), bold: true);
        SettingsLayout.Btn(popup.Transform, "ClaimedOk", "GREAT!", new Vector2(0, -280), new Vector2(340, 110), d.CloseClaimed, Rgba.Parse("#3FB25B"), 46);
        popup.SetActive(false);
        d.DailyClaimedPopUp = popup;

        // The surprise: the package with its smoke, and the panel whose button appears when the bike is granted.
        var surprisePanel = Panel(root.Transform, "surprisePanel", 10);
        var package = Fill(surprisePanel.Transform, "surprisePackage", Rgba.Parse("#D94242"), 30, new Vector2(320, 320), new Vector2(0, 80));
        var opened = Fill(package.Transform, "Opened", Rgba.Parse("#3F86D6"), 30, new Vector2(320, 320), Vector2.Zero);
        UiKit.Label(opened.Transform, "Bike", "CAR 6\nIS YOURS!", 54, Centre, new Vector2(320, 200), bold: true);
        opened.SetActive(false);
        // Child 1 of the panel is its button.
        var take = SettingsLayout.Btn(surprisePanel.Transform, "ClaimSurprise", "RIDE IT!", new Vector2(0, -300), new Vector2(360, 110), d.ClaimSurprise, Rgba.Parse("#3FB25B"), 46);
        take.Owner.SetActive(false);
        var smokeObj = Fill(surprisePanel.Transform, "smoke", Rgba.Parse("#FFFFFF55"), 200, new Vector2(520, 520), new Vector2(0, 80));
        Animate(smokeObj, "puff", 0.8f, 1.15f, 0.9f, loop: true);
        surprisePanel.SetActive(false);
        d.surprisePanel = surprisePanel;
        d.surprisePackage = package;
        d.smoke = smokeObj;
    }

    // Child 1 of a button: a pulsing ring that asks for a press.
    private static void Attention(SceneObject button)
    {
        var rect = button.GetComponent<UIRect>()!;
        var ring = Fill(button.Transform, "Attention", Rgba.Parse("#FFFFFF40"), 40, rect.SizeDelta + new Vector2(24, 24), Vector2.Zero);
        Animate(ring, "glow", 0.96f, 1.06f, 0.7f, loop: true);
    }

    private static void Animate(SceneObject o, string id, float from, float to, float seconds, bool loop)
    {
        var t = o.AddComponent<Engine.Animation.Tween>();
        t.Id = id;
        t.Property = Engine.Animation.TweenProperty.Scale;
        t.From = new Vector3(from, 0, 0);
        t.To = new Vector3(to, 0, 0);
        t.Duration = seconds;
        t.Ease = Engine.Animation.Ease.InOutSine;
        t.Loops = loop ? -1 : 0;
        t.YoYo = loop;
        t.AutoPlay = true;
        if (o.ActiveInHierarchy) t.Restart();
    }
}
