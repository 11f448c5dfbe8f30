using System.Globalization;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The race entry, opened by the Multiplayer card: a new opponent (a name drawn from the riders in content),
/// the next track of the ring, and the stakes the player can afford (half the pot from each side). Race sends
/// the player to the track with the chosen pot stored under "Bit" and its tier under "bitMode".
/// </summary>
public class RaceEntry : Component
{
    private static RaceEntry? _instance;

    /// <summary>The entry of the loaded menu (it waits, hidden, until the Multiplayer card opens it).</summary>
    public static RaceEntry? instance
    {
        // Found, not kept, while it has never been shown: a hidden entry is never woken, so it could not forget itself.
        get => _instance ?? FindFirst<RaceEntry>(includeInactive: true);
    }

    /// <summary>"vs" and the opponent's name.</summary>
    public Text? opponentText;
    /// <summary>The track to be raced.</summary>
    public Text? trackText;
    /// <summary>The player's coins.</summary>
    public Text? coinsText;
    /// <summary>One button per stake, in the order of the content list; its first child's text is its caption.</summary>
    public Button[] stakeButtons = [];
    /// <summary>Tells the player when no stake is affordable.</summary>
    public Text? notice;
    /// <summary>The start button.</summary>
    public Button? raceButton;

    /// <summary>The chosen stake (an index into the stakes), or -1 when none can be afforded.</summary>
    [RuntimeState] public int chosen = -1;

    private static readonly Rgba Picked = Rgba.Parse("#2FA84F"), Affordable = Rgba.Parse("#3F86D6"), Closed = Rgba.Parse("#3A4250");

    /// <summary>Back to app-start values.</summary>
    public static void ResetStatics() => _instance = null;

    /// <inheritdoc />
    protected override void Awake() => _instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>True while the entry is up.</summary>
    public bool IsOpen => Owner.ActiveSelf;

    /// <summary>The track the next race from the menu runs on: the one the last race moved on to, else the first.</summary>
    public static int NextTrack => MenuManager.CurrentLevelMultiplayerMode is >= 1 and <= 7 ? MenuManager.CurrentLevelMultiplayerMode : 1;

    /// <summary>True when the player can put in half of a pot.</summary>
    public static bool Affords(RaceStake s) => Coins.Balance >= s.Pot / 2;

    /// <summary>Opens the entry with a new opponent.</summary>
    public void Open()
    {
        var menu = MenuManager.instance;
        menu?.GetNameDialogbox();
        var riders = RaceCatalogue.Riders;
        string last = Prefs.GetString("opponentName");
        // A new opponent each time, never the one just raced.
        var pick = riders.Where(r => r != last).ToList();
        if (pick.Count == 0) pick = riders.ToList();
        // Drawn from the races played so far, so a replayed run meets the same riders.
        string name = pick[(Prefs.GetInt("totalbetsplayed") * 5 + Prefs.GetInt("rematch") * 3) % pick.Count];
        Prefs.SetString("opponentName", name);
        Owner.SetActive(true);
        if (opponentText != null) opponentText.Content = "vs " + name;
        if (trackText != null) trackText.Content = "Track " + NextTrack.ToString(CultureInfo.InvariantCulture) + " of 7";
        if (coinsText != null) coinsText.Content = Coins.Balance.ToString(CultureInfo.InvariantCulture) + " coins";
        var stakes = RaceCatalogue.Stakes;
        chosen = -1;
        for (int i = 0; i < stakes.Count; i++) if (Affords(stakes[i])) { chosen = i; break; }
        ShowStakes();
    }

    private void ShowStakes()
    {
        var stakes = RaceCatalogue.Stakes;
        for (int i = 0; i < stakeButtons.Length; i++)
        {
            var b = stakeButtons[i];
            if (b == null) continue;
            bool exists = i < stakes.Count;
            b.Owner.SetActive(exists);
            if (!exists) continue;
            var s = stakes[i];
            bool can = Affords(s);
            b.Interactable = can;
            if (b.Owner.GetComponent<Image>() is { } face) face.Color = i == chosen ? Picked : can ? Affordable : Closed;
            if (b.Owner.Transform.ChildCount > 0 && b.Owner.Transform.GetChild(0).Owner.GetComponent<Text>() is { } caption)
                caption.Content = s.Label + "\n" + s.Pot.ToString(CultureInfo.InvariantCulture);
        }
        if (raceButton != null) raceButton.Interactable = chosen >= 0;
        if (notice != null)
        {
            var cheapest = stakes.Min(s => s.Pot);
            notice.Content = chosen >= 0 ? "The winner takes the pot." : $"You need {cheapest / 2} coins for the smallest stake.";
        }
    }

    /// <summary>Picks the stake of that index, when the player can afford it.</summary>
    public void PickStake(int index)
    {
        var stakes = RaceCatalogue.Stakes;
        if (index < 0 || index >= stakes.Count || !Affords(stakes[index])) return;
        MenuManager.instance?.ClikSound();
        chosen = index;
        ShowStakes();
    }

    /// <summary>Starts the race on the chosen stake.</summary>
    public void StartRace()
    {
        var stakes = RaceCatalogue.Stakes;
        if (chosen < 0 || chosen >= stakes.Count || !Affords(stakes[chosen])) return;
        var menu = MenuManager.instance;
        if (menu == null) return;
        menu.ClikSound();
        Prefs.SetInt("Bit", stakes[chosen].Pot);
        Prefs.SetString("bitMode", stakes[chosen].Tier);
        int track = NextTrack;
        Owner.SetActive(false);
        menu.MooddeeChecker(6);
        menu.LoadLevel(track);
    }

    /// <summary>Closes the entry.</summary>
    public void Close()
    {
        MenuManager.instance?.ClikSound();
        Owner.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsOpen || Ads_manager.HoldsKeys) return;
        if (Runtime.Input.WasPressed(Key.Enter)) StartRace();
        else if (Runtime.Input.WasPressed(Key.Left)) Step(-1);
        else if (Runtime.Input.WasPressed(Key.Right)) Step(1);
    }

    private void Step(int by)
    {
        var stakes = RaceCatalogue.Stakes;
        for (int i = chosen + by; i >= 0 && i < stakes.Count; i += by)
            if (Affords(stakes[i])) { PickStake(i); return; }
    }

    /// <summary>Closes the topmost open race panel of the menu (entry, leaderboard, profile); false when none is open.</summary>
    public static bool CloseTop()
    {
        if (LeaderBoard.instance is { } lb && lb.Owner.ActiveSelf) { lb.Close(); return true; }
        if (MulitplayerProfile.instance is { } mp && mp.Owner.ActiveSelf) { mp.Close(); return true; }
        if (_instance is { IsOpen: true } e) { e.Close(); return true; }
        return false;
    }
}
