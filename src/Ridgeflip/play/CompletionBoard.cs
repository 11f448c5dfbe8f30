using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The completion board's stars: they pop in one after another (0.1, 0.5 and 0.9 s), as many as were earned.
/// It also runs the bike reward panel's closing steps.
/// </summary>
public class StarCalculation : Component
{
    private static StarCalculation? _instance;

    /// <summary>The live star group, searched for when unset.</summary>
    public static StarCalculation? instance
    {
        get
        {
            if (_instance == null) _instance = FindFirst<StarCalculation>();
            return _instance;
        }
    }

    /// <summary>Entries 0-2: the three stars; 3-5: their copies that settle smaller once the bike reward bar has run.</summary>
    public SceneObject?[] Stars = [];
    /// <summary>The reward panel's progress side, hidden when the bike is claimed.</summary>
    public SceneObject? LeftPanel;
    /// <summary>The claimed-bike view.</summary>
    public SceneObject? CongratsCar;
    /// <summary>The decline button of the unlocked view.</summary>
    public SceneObject? CloseBtn;
    /// <summary>The reward panel's progress view.</summary>
    public SceneObject? ProgressView;
    /// <summary>The reward panel's unlocked view.</summary>
    public SceneObject? UnlockedView;

    /// <inheritdoc />
    protected override void Awake() => _instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        foreach (var s in Stars) s?.SetActive(false);
        int star = GameManager.instance?.star ?? 1;
        // On a wide screen the outer stars sit a little smaller than the middle one.
        var size = Runtime.ScreenSize;
        float r = size.Y > 0 && size.X > 0 ? (size.X / size.Y) / (size.Y / size.X) : 0;
        if (r is > 0 and <= 3 && Stars.Length >= 3)
        {
            SetScale(Stars[0], 3.2f / 4f);
            SetScale(Stars[1], 1f);
            SetScale(Stars[2], 3.2f / 4f);
        }
        Invoke(nameof(ShowStar1), 0.1f);
        if (star >= 2) Invoke(nameof(ShowStar2), 0.5f);
        if (star >= 3) Invoke(nameof(ShowStar3), 0.9f);
    }

    private static void SetScale(SceneObject? o, float s)
    {
        if (o != null) o.Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>First star.</summary>
    public void ShowStar1() => Show(0);
    /// <summary>Second star.</summary>
    public void ShowStar2() => Show(1);
    /// <summary>Third star.</summary>
    public void ShowStar3() => Show(2);

    private void Show(int i)
    {
        if (i >= Stars.Length || Stars[i] is not { } s) return;
        s.SetActive(true);
        Tweens.Restart(s, "pop");
        GetComponent<AudioSource>()?.Play();
    }

    /// <summary>The progress line pops, and two seconds later the reward panel shows its outcome.</summary>
    public void disableProductProgress()
    {
        if (LevelComplete_bikeUnlockStats.ins?.RemainingDetails is { } t) Tweens.Restart(t.Owner, "pop");
        Invoke(nameof(disableProductProgressWithDelay), 2f);
    }

    /// <summary>Reward reached: the unlocked view with its claim and decline. Still ahead: the completion goes on.</summary>
    public void disableProductProgressWithDelay()
    {
        var stats = LevelComplete_bikeUnlockStats.ins;
        if (stats != null && stats.Rewarded)
        {
            ProgressView?.SetActive(false);
            UnlockedView?.SetActive(true);
            Invoke(nameof(EnableCloseBtn), 1.2f);
            if (stats.LC_maintext != null) stats.LC_maintext.Content = stats.ProductName + " UNLOCKED!";
            stats.Main_Bike_CharacterKnob?.Owner.SetActive(false);
            return;
        }
        GameManager.instance?.ContinueAfterBikeReward();
    }

    /// <summary>Shows the decline button of the unlocked view.</summary>
    public void EnableCloseBtn() => CloseBtn?.SetActive(true);
}

/// <summary>A star effect that flies to <see cref="FinalPoint"/> after <see cref="Delay"/> seconds and shows what waits there.</summary>
public class StarMove : Component
{
    /// <summary>Seconds before it starts.</summary>
    public float Delay;
    /// <summary>Divides the speed.</summary>
    public float offset = 1f;
    /// <summary>Where it flies to.</summary>
    public Transform? FinalPoint;
    /// <summary>It is flying.</summary>
    [RuntimeState] public bool startMoving;

    /// <inheritdoc />
    protected override void Start() => Invoke(nameof(Go), Delay);

    /// <summary>Starts the flight.</summary>
    public void Go() => startMoving = true;

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (!startMoving || FinalPoint == null) return;
        var to = FinalPoint.Position;
        var at = Transform.Position;
        if (Vector3.Distance(at, to) > 0.1f)
        {
            float step = Time.TimeScale * 0.17f / MathF.Max(offset, 1e-3f);
            var d = to - at;
            float len = d.Length();
            Transform.Position = len <= step ? to : at + d / len * step;
            return;
        }
        FinalPoint.Owner.SetActive(true);
        startMoving = false;
    }
}

/// <summary>Sparkles on the completion board: its objects show one after another, as many as there are stars.</summary>
public class starFxController : Component
{
    /// <summary>The sparkles, in order.</summary>
    public SceneObject?[] starFX = [];
    /// <summary>How many to show.</summary>
    public int ea = 3;
    /// <summary>The sequence has ended (false starts it).</summary>
    public bool isEnd = true;
    /// <summary>Seconds between them.</summary>
    public float delay = 0.4f;

    private int shown;
    private float clock;

    /// <summary>Starts the sequence from the first sparkle.</summary>
    public void Restart()
    {
        foreach (var s in starFX) s?.SetActive(false);
        shown = 0;
        clock = 0;
        isEnd = false;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (isEnd) return;
        clock += Runtime.Time.DeltaTime;
        if (clock < delay) return;
        clock = 0;
        if (shown < starFX.Length && starFX[shown] is { } s) { s.SetActive(true); Tweens.Restart(s, "pop"); }
        shown++;
        if (shown >= ea || shown >= starFX.Length) isEnd = true;
    }
}

/// <summary>A row of the completion board: its coin number counts up from zero to the value it was given.</summary>
public class LC_CoinCounterr : Component
{
    /// <summary>The number that counts.</summary>
    public Text? CounterText;
    /// <summary>The row's final value.</summary>
    [RuntimeState] public int betValue;
    /// <summary>The running value.</summary>
    [RuntimeState] public int min;
    /// <summary>The count has not finished.</summary>
    [RuntimeState] public bool Windone = true;
    /// <summary>The ticking sound.</summary>
    [RuntimeState] public AudioSource? ConunterSound;

    /// <summary>Seconds after the board opens at which this row starts, by the row's name.</summary>
    public static float? StartDelay(string rowName) => rowName switch
    {
        "LevelNoReward" => 0.31f,
        "FrontFlipReward" => 0.6f,
        "BackFlipReward" => 0.9f,
        "TimeReward" => 1.1f,
        _ => null,
    };

    /// <inheritdoc />
    protected override void OnEnable()
    {
        ConunterSound = GetComponent<AudioSource>();
        // The board has written the row's value by now; its count's texts are made as the board opens.
        if (CounterText != null && int.TryParse(CounterText.Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out var end))
            HudTexts.PrepareCount(end, Math.Max(1, end / 20));
        min = 0;
        Windone = true;
        Invoke(nameof(GetFinalValue), 0.11f);
        if (StartDelay(Owner.Name) is { } at) InvokeRepeating(nameof(RandomCoinsIncrement), at, 0.02f);
    }

    /// <summary>Takes the value the board wrote and starts the row from zero.</summary>
    public void GetFinalValue()
    {
        if (CounterText == null) return;
        betValue = int.TryParse(CounterText.Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        CounterText.Content = "0000";
    }

    /// <summary>One step of the count.</summary>
    public void RandomCoinsIncrement()
    {
        if (min < betValue)
        {
            // A step of at least one, clamped, so a value below twenty still reaches itself.
            min = Math.Min(betValue, min + Math.Max(1, betValue / 20));
            if (CounterText != null) CounterText.Content = HudTexts.Number(min);
            if (ConunterSound != null) { ConunterSound.Enabled = true; if (!ConunterSound.IsPlaying) ConunterSound.Play(); }
            return;
        }
        if (!Windone) return;
        if (ConunterSound != null) { ConunterSound.Stop(); ConunterSound.Enabled = false; }
        if (CounterText != null) CounterText.Content = HudTexts.Number(betValue);
        Windone = false;
        CancelInvoke(nameof(RandomCoinsIncrement));
    }

    /// <inheritdoc />
    protected override void OnDestroy() => CancelInvoke();
}

/// <summary>
/// The bike reward of the completion board: every completed level moves a bar toward the next free bike;
/// at its threshold the bike can be claimed with a video or declined.
/// </summary>
public class LevelComplete_bikeUnlockStats : Component
{
    /// <summary>The live panel.</summary>
    public static LevelComplete_bikeUnlockStats? ins;

    /// <summary>The bar animates.</summary>
    [RuntimeState] public bool isProductSliderStart;
    /// <summary>Star shrink steps done.</summary>
    [RuntimeState] public bool star1Done, star2Done;
    /// <summary>The bar has been sent to its final value.</summary>
    [RuntimeState] public bool once;
    /// <summary>Name of the bike on offer.</summary>
    [RuntimeState] public string ProductName = "";
    /// <summary>Progress key of the bike on offer ("Car1" ... "Car5").</summary>
    [RuntimeState] public string nextItemToPurchase = "";
    /// <summary>Progress line.</summary>
    public Text? RemainingDetails;
    /// <summary>Title of the unlocked view.</summary>
    public Text? LC_maintext;
    /// <summary>Bike name on the progress view.</summary>
    public Text? ProductNameText;
    /// <summary>Picture of the bike on offer.</summary>
    public BikePicture? Main_Bike_CharacterImages;
    /// <summary>The bar's fill.</summary>
    public Image? Main_Bike_CharacterChild;
    /// <summary>The bar's knob.</summary>
    public Slider? Main_Bike_CharacterKnob;
    /// <summary>Completion-count thresholds.</summary>
    public float[] LevelWonList = [5, 9, 15, 22, 29, 36, 44, 52, 60];
    /// <summary>The threshold is reached at this completion.</summary>
    [RuntimeState] public bool Rewarded;
    /// <summary>First threshold index of the bike on offer.</summary>
    [RuntimeState] public int ProductToVerify;
    /// <summary>Threshold in use.</summary>
    [RuntimeState] public int TotalRewardIndex;
    /// <summary>Bar target; bar before and after this completion.</summary>
    [RuntimeState] public float SliderValue, AlreadyFilled, ToBeFill;

    /// <summary>The bikes on offer, in order: progress key, name, first threshold index.</summary>
    public static readonly (string Key, string Name, int First)[] Offers =
    [
        ("Car1", "Inferno", 0), ("Car2", "Serenity", 2), ("Car3", "Thunder", 4), ("Car4", "Dementor", 6), ("Car5", "Cheetah", 8),
    ];

    private static readonly string[] OfferTitles = Offers.Select(o => o.Name.ToUpperInvariant()).ToArray();

    private AudioSource? tick;
    private float shrink3 = 1f, shrink4 = 1f;

    /// <inheritdoc />
    protected override void Awake()
    {
        ins = this;
        // Drawn as the level loads (the board wakes then), so the board's opening frame does not draw the bike.
        ChooseOffer();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        CancelInvoke();
        if (ReferenceEquals(ins, this)) ins = null;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        try
        {
            tick = GetComponent<AudioSource>();
            ChooseOffer();
            int c = Prefs.GetInt("LevelCompleteCounter") + 1;
            Prefs.SetInt("LevelCompleteCounter", c);
            Measure(c);
            SliderValue = AlreadyFilled;
            SetBar(AlreadyFilled);
            Invoke(nameof(FakeStar), 1.2f);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>The first bike neither owned nor declined goes on offer, with its picture.</summary>
    public void ChooseOffer()
    {
        nextItemToPurchase = "";
        ProductToVerify = 0;
        for (int i = 0; i < Offers.Length; i++)
        {
            var (key, name, first) = Offers[i];
            if (Prefs.GetInt(key) == 1 || Prefs.GetInt(key + "_denay") == 1) continue;
            ProductName = name;
            nextItemToPurchase = key;
            ProductToVerify = first;
            if (ProductNameText != null) ProductNameText.Content = OfferTitles[i];
            var gm = GameManager.instance;
            var look = gm != null && i + 1 < gm.playerCars.Length ? gm.playerCars[i + 1]?.GetComponent<BikeLook>() : null;
            if (look != null) Main_Bike_CharacterImages?.Show(look);
            return;
        }
    }

    /// <summary>Works out the bar for completion count <paramref name="c"/> against the offer's thresholds.</summary>
    public void Measure(int c)
    {
        for (int k = ProductToVerify; k < LevelWonList.Length; k++)
        {
            float t = LevelWonList[k];
            if (t < c) continue;
            AlreadyFilled = (t - (c - 1)) / t;
            ToBeFill = (t - c) / t;
            TotalRewardIndex = k;
            if (t == c)
            {
                Rewarded = true;
                if (RemainingDetails != null) RemainingDetails.Content = "Congratulations!";
                Ads_manager.instance?.HideMediumBanner();
            }
            else
            {
                Rewarded = false;
                if (RemainingDetails != null)
                    RemainingDetails.Content = "YOU HAVE COMPLETED " + c + "/" + t.ToString(CultureInfo.InvariantCulture) + " LEVELS FOR YOUR NEXT REWARD!";
            }
            return;
        }
    }

    private void SetBar(float v)
    {
        if (Main_Bike_CharacterChild != null) Main_Bike_CharacterChild.FillAmount = v;
        if (Main_Bike_CharacterKnob != null) Main_Bike_CharacterKnob.Value = v * Main_Bike_CharacterKnob.MaxValue;
    }

    /// <summary>The bar starts moving.</summary>
    public void FakeStar()
    {
        isProductSliderStart = true;
        if (tick != null) tick.Enabled = true;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (!isProductSliderStart || Main_Bike_CharacterChild == null) return;
        float fill = Main_Bike_CharacterChild.FillAmount;
        if (fill > SliderValue)
        {
            SetBar(Math.Max(SliderValue, fill - 1.5f * Runtime.Time.DeltaTime));
            if (tick != null && !tick.IsPlaying) tick.Play();
            return;
        }
        isProductSliderStart = false;
        tick?.Stop();
        if (once) return;
        // The board's stars hand over to their copies, which settle smaller; then the bar runs to its new value.
        var stars = StarCalculation.instance?.Stars ?? [];
        for (int i = 0; i < 3 && i + 3 < stars.Length; i++)
        {
            if (stars[i] is not { ActiveSelf: true } s) continue;
            s.SetActive(false);
            stars[i + 3]?.SetActive(true);
        }
        shrink3 = shrink4 = 1f;
        InvokeRepeating(nameof(StarScale), 0.6f, 0.03f);
    }

    /// <summary>One step of the stars settling; at the end the bar runs to its final value.</summary>
    public void StarScale()
    {
        var stars = StarCalculation.instance?.Stars ?? [];
        if (stars.Length < 6) { CancelInvoke(nameof(StarScale)); Stats_ToBeFilled(); return; }
        star1Done = shrink3 <= 0.52f;
        star2Done = shrink4 <= 0.52f;
        if (!star1Done)
        {
            shrink3 -= 0.15f;
            Scale(stars[3], shrink3);
            Scale(stars[5], shrink3);
        }
        if (!star2Done)
        {
            shrink4 -= 0.15f;
            Scale(stars[4], shrink4);
        }
        if (star1Done && star2Done)
        {
            CancelInvoke(nameof(StarScale));
            Stats_ToBeFilled();
        }
    }

    private static void Scale(SceneObject? o, float s)
    {
        if (o != null) o.Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>After the stars have settled: the bar runs to its final value 0.3 s from now.</summary>
    public void Stats_ToBeFilled() => Invoke(nameof(Stats_ToBeFilledWithDelay), 0.3f);

    /// <summary>The bar runs to its final value, and the panel's outcome follows.</summary>
    public void Stats_ToBeFilledWithDelay()
    {
        once = true;
        isProductSliderStart = true;
        SliderValue = ToBeFill;
        if (tick != null) tick.Enabled = true;
        StarCalculation.instance?.disableProductProgress();
        RemainingDetails?.Owner.SetActive(true);
    }
}
