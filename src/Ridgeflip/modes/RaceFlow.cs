using System.Globalization;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// One race on one track, from the start countdown to the way out: the 3-2-1 that sends both bikes off, the
/// result (the first rider across the finish wins, decided once), the result panel and its payout (made once,
/// whatever shows the panel again), the opponent's rematch offers with their expiry, the opponent-gone panel
/// and the not-enough-coins dialog. It lives on the race panels of a race scene and hands its panels to the
/// play controller, whose race commands come here.
/// </summary>
public class RaceFlow : Component
{
    /// <summary>The race of the loaded scene.</summary>
    public static RaceFlow? instance;

    /// <summary>Seconds of the start countdown.</summary>
    public float countdownSeconds = 3f;
    /// <summary>Seconds from the result to the result panel.</summary>
    public float resultDelay = 2f;
    /// <summary>Seconds the opponent's rematch offer stays open.</summary>
    public float offerSeconds = 10f;
    /// <summary>The start countdown.</summary>
    public SceneObject? go_321;
    /// <summary>The countdown's number.</summary>
    public Text? countdownText;
    /// <summary>The result panel (carries the coin counter).</summary>
    public SceneObject? MultiplayerComplete;
    /// <summary>The result panel's title when the player won.</summary>
    public SceneObject? youWin;
    /// <summary>The result panel's title when the player lost.</summary>
    public SceneObject? youLose;
    /// <summary>The result panel's race time.</summary>
    public Text? timeText;
    /// <summary>The opponent's rematch offer.</summary>
    public SceneObject? RematechDialogbox;
    /// <summary>The offer's question.</summary>
    public Text? RematechDialogText;
    /// <summary>The offer's seconds left.</summary>
    public Text? offerSecondsText;
    /// <summary>The opponent has left.</summary>
    public SceneObject? MultiplayerLossOpponent;
    /// <summary>Not enough coins for the stake.</summary>
    public SceneObject? NoCoinDialog;
    /// <summary>The fade around a respawn.</summary>
    public SceneObject? MultiplayerFadeInOut;

    [RuntimeState] private float countdownLeft = -1f;
    [RuntimeState] private float offerLeft = -1f;
    [RuntimeState] private int shownCount = -1;
    [RuntimeState] private int shownOffer = -1;
    [RuntimeState] private bool paid;

    /// <summary>"won", "lost", or null while the race runs.</summary>
    [RuntimeState] public string? Result;

    /// <summary>The countdown has ended and the race runs.</summary>
    [RuntimeState] public bool Started;

    /// <summary>Back to app-start values.</summary>
    public static void ResetStatics() => instance = null;

    /// <inheritdoc />
    protected override void Awake() => instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        CancelInvoke();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        // The play controller's race fields are the panels of this race.
        RematchAsk();
        HudTexts.PrepareCount((int)MathF.Ceiling(offerSeconds), 1);
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.go_321 ??= go_321;
        gm.MultiplayerComplete ??= MultiplayerComplete;
        gm.MultiplayerLossOpponent ??= MultiplayerLossOpponent;
        gm.RematechDialogbox ??= RematechDialogbox;
        gm.RematechDialogText ??= RematechDialogText;
        gm.NoCoinDialog ??= NoCoinDialog;
        gm.MultiplayerFadeInOut ??= MultiplayerFadeInOut;
        gm.youWin ??= youWin;
        gm.youLose ??= youLose;
    }

    private static int Bit => Prefs.GetInt("Bit");

    // ---- the start ------------------------------------------------------------------------------------

    /// <summary>Shows the countdown; at its end the play controller hands both bikes their throttles.</summary>
    public void StartCountdown()
    {
        if (Started || countdownLeft > 0) return;
        countdownLeft = countdownSeconds;
        shownCount = -1;
        go_321?.SetActive(true);
        ShowCount();
    }

    private void ShowCount()
    {
        int n = Math.Max(1, (int)MathF.Ceiling(countdownLeft));
        if (n == shownCount || countdownText == null) return;
        shownCount = n;
        countdownText.Content = n.ToString(CultureInfo.InvariantCulture);
        Engine.Animation.Tweens.Restart(countdownText.Owner, "pop");
    }

    /// <summary>The countdown is over: the race runs.</summary>
    public void Go()
    {
        countdownLeft = -1f;
        Started = true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        if (countdownLeft > 0)
        {
            countdownLeft -= dt;
            if (countdownLeft > 0) ShowCount();
            else GameManager.instance?.ControlsPanelOn();
        }
        if (offerLeft > 0 && RematechDialogbox is { ActiveSelf: true })
        {
            offerLeft -= dt;
            int left = Math.Max(0, (int)MathF.Ceiling(offerLeft));
            if (offerSecondsText != null && left != shownOffer) offerSecondsText.Content = HudTexts.Number(shownOffer = left);
            if (offerLeft <= 0) GameManager.instance?.RematchDialogboxTimmer();
        }
    }

    // ---- the result -----------------------------------------------------------------------------------

    /// <summary>A rider crossed the finish; the first one decides the race.</summary>
    public void Crossed(GameManager gm, bool opponent)
    {
        if (Result != null) return;
        Result = opponent ? "lost" : "won";
        if (BodyTrigger.ins is { } rider)
        {
            rider.race_Win = !opponent;
            rider.race_lose = opponent;
        }
        // Over is over: a crash from here on brings no new bike.
        gm.isFinished = true;
        gm.PreventFromFocusToPause = true;
        Invoke(nameof(ShowResult), resultDelay);
    }

    /// <summary>The result panel: the player's ride stops and the counter pays out.</summary>
    public void ShowResult()
    {
        var gm = GameManager.instance;
        if (gm == null || MultiplayerComplete == null || MultiplayerComplete.ActiveSelf) return;
        gm.HideControls();
        gm.DiscableControl();
        Car_Controller.isControllable = false;
        youWin?.SetActive(Result == "won");
        youLose?.SetActive(Result == "lost");
        // The time as the race clock last read it.
        if (timeText != null) timeText.Content = GameManager.Clock((int)MathF.Round(GameManager.currentTimer), " : ");
        gm.LevelCompleteText?.Owner.SetActive(false);
        var analytics = Analytics_Manager.instance;
        analytics?.events("race_finish");
        if (AnalyticsEventNames.RaceTier(Prefs.GetString("bitMode"), MenuManager.CurrentLevelMultiplayerMode) is { } tier) analytics?.events(tier);
        MultiplayerComplete.SetActive(true);
        GameManager.Outcome = "finished";
    }

    /// <summary>The payout when the result panel opens, once per race: half the pot won or lost, the race counted.</summary>
    public void SetCoinValue()
    {
        if (paid) return;
        paid = true;
        var rider = BodyTrigger.ins;
        bool won = rider?.race_Win ?? Result == "won", lost = !won && (rider?.race_lose ?? Result == "lost");
        int half = Bit / 2;
        if (won) Prefs.SetInt("Coins", Prefs.GetInt("Coins") + half);
        // A lost stake never leaves the balance below nothing.
        else if (lost) Prefs.SetInt("Coins", Math.Max(0, Prefs.GetInt("Coins") - half));
        Prefs.SetInt("totalbetsplayed", Prefs.GetInt("totalbetsplayed") + 1);
        if (won) Prefs.SetInt("totalwin", Prefs.GetInt("totalwin") + 1);
        else if (lost) Prefs.SetInt("totalose", Prefs.GetInt("totalose") + 1);
        int races = Prefs.GetInt("rematch") + 1;
        Prefs.SetInt("rematch", races);
        if (races % 3 is 1 or 2) Invoke(nameof(RematchDialogbox), 2.5f);
    }

    // ---- rematch ------------------------------------------------------------------------------------

    private string? rematchAsk, rematchAskOf;

    // The question names the opponent of this race; it is made as the race starts and again only for another name.
    private string RematchAsk()
    {
        string name = Prefs.GetString("opponentName");
        if (rematchAsk == null || rematchAskOf != name) { rematchAskOf = name; rematchAsk = "'" + name + "' is asking for a match. Do you want to accept ? "; }
        return rematchAsk;
    }

    /// <summary>The opponent asks for a rematch.</summary>
    public void RematchDialogbox()
    {
        if (RematechDialogText != null) RematechDialogText.Content = RematchAsk();
        offerLeft = offerSeconds;
        shownOffer = (int)MathF.Ceiling(offerSeconds);
        if (offerSecondsText != null) offerSecondsText.Content = HudTexts.Number(shownOffer);
        RematechDialogbox?.SetActive(true);
    }

    /// <summary>The offer expired: the opponent leaves.</summary>
    public void RematchDialogboxTimmer()
    {
        var gm = GameManager.instance;
        if (gm != null) gm.isLossOpponent = true;
        offerLeft = -1f;
        RematechDialogbox?.SetActive(false);
        MultiplayerLossOpponent?.SetActive(true);
        CancelInvoke(nameof(RematchDialogboxTimmer));
    }

    /// <summary>The offer accepted.</summary>
    public void RematchDialogboxOk()
    {
        offerLeft = -1f;
        RematechDialogbox?.SetActive(false);
        TakeRematch();
    }

    /// <summary>The offer declined.</summary>
    public void RematchDialogboxNo()
    {
        offerLeft = -1f;
        RematechDialogbox?.SetActive(false);
    }

    /// <summary>The player's own rematch button: the next race against the same opponent, if it will still ride.</summary>
    public void Rematch()
    {
        CancelInvoke(nameof(RematchDialogbox));
        var gm = GameManager.instance;
        if (Prefs.GetInt("rematch") % 3 != 0 && gm is { isLossOpponent: false }) TakeRematch();
        else MultiplayerLossOpponent?.SetActive(true);
    }

    private void TakeRematch()
    {
        int half = Bit / 2;
        if (Prefs.GetInt("Coins") < half)
        {
            NoCoinDialog?.SetActive(true);
            return;
        }
        GameManager.instance?.Buttonsargs("Next");
        Analytics_Manager.instance?.events("bet_rematch_" + half.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Back to the menu; the menu's next race is the track after this one.</summary>
    public void RematchToMenu()
    {
        int next = MenuManager.CurrentLevelMultiplayerMode + 1;
        MenuManager.CurrentLevelMultiplayerMode = next > 7 ? 1 : next;
        Prefs.SetString("isRematchToMenu", "true");
        GameManager.instance?.Buttonsargs("Home");
    }

    /// <summary>A new bike after a crash: it is the player's once the fade is over (a new bike starts held, as at a level start).</summary>
    public void Respawned() => Invoke(nameof(HandBack), 0.5f);

    /// <summary>The controls to the new bike, unless the race was decided meanwhile.</summary>
    public void HandBack()
    {
        if (Result == null && Started && !Car_Controller.crash) Car_Controller.isControllable = true;
    }

    /// <summary>Closes the not-enough-coins dialog.</summary>
    public void CloseNoCoinDialog() => NoCoinDialog?.SetActive(false);

    /// <summary>Shows the fade around a respawn.</summary>
    public void MultiplayerFadeInOutScreen() => MultiplayerFadeInOut?.SetActive(true);
}
