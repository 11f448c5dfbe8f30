using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;
using Ridgeflip.Sdk;

namespace Ridgeflip.Tests.Services;

/// <summary>A full-screen advertisement over the pause panel: it takes the keys and the pointer until it closes.</summary>
public class AdOverPanelTests
{
    // Rides level 1 with the regular interstitial loaded, pauses with Esc and waits for the pause advertisement.
    private static AdsRun PausedUnderAd()
    {
        var r = new AdsRun(tune: s => AdsRun.Fill(s, "interstitial"));
        r.Level();
        r.G.RunUntil(() => Car_Controller.isControllable, 5, "the controls");
        r.G.Tap(Key.Escape);
        Assert.True(GameManager.instance!.IsPaused);
        r.G.RunUntil(() => HouseAdScreen.Showing != null, 3, "the pause advertisement");
        return r;
    }

    private static void PointerClick(AdsRun r, string button)
    {
        var rect = r.Rt.FindAll<Button>(includeInactive: false).First(b => b.Owner.Name == button && b.Owner.ActiveInHierarchy).Owner.GetComponent<UIRect>()!.ScreenRect;
        r.Rt.Input.MousePosition = rect.Center;
        r.G.Session.Step();
        r.Rt.Input.SetMouse(true);
        r.G.Session.Step();
        r.Rt.Input.SetMouse(false);
        r.G.Session.Step();
    }

    public static TheoryData<string, double, bool> EscOverTheAd => new()
    {
        // what, seconds after the advertisement appeared, advertisement still up afterwards
        { "Esc before the close control shows", 0.3, true },
        { "Esc once the close control shows", 2.0, false },
        { "a second Esc after closing it", 2.0, false },
    };

    [Theory]
    [MemberData(nameof(EscOverTheAd))]
    public void Esc_over_the_pause_advertisement_closes_only_it_and_the_game_stays_paused(string what, double after, bool stillUp)
    {
        using var r = PausedUnderAd();
        r.Run(after);
        r.G.Tap(Key.Escape);
        r.Run(0.2);
        Assert.True(stillUp == (HouseAdScreen.Showing != null), what);
        // The key was the advertisement's: the pause panel under it neither resumed nor went away.
        Assert.True(GameManager.instance!.IsPaused, what);
        Assert.Equal(0.001f, r.Rt.Time.TimeScale);
        if (what.StartsWith("a second", StringComparison.Ordinal))
        {
            // With the advertisement gone, Esc is the pause panel's again.
            r.G.Tap(Key.Escape);
            r.Run(0.1);
            Assert.False(GameManager.instance.IsPaused);
            Assert.Equal(1f, r.Rt.Time.TimeScale);
        }
    }

    [Fact]
    public void A_click_on_a_pause_button_under_the_advertisement_never_reaches_it()
    {
        using var r = PausedUnderAd();
        PointerClick(r, "Resume");
        r.Run(0.2);
        Assert.NotNull(HouseAdScreen.Showing);
        Assert.True(GameManager.instance!.IsPaused);
        // Its own close control closes it, and the panel is still there under it.
        r.Run(2);
        PointerClick(r, "AdClose");
        r.Run(0.2);
        Assert.Null(HouseAdScreen.Showing);
        Assert.True(GameManager.instance.IsPaused);
    }
}

/// <summary>The house advertisements offer only what the player has yet to earn.</summary>
public class HouseAdOfferTests
{
    public static TheoryData<string, int[], string[]> Players => new()
    {
        // who, bikes owned besides the first, modes unlocked
        { "a new player", [], [] },
        { "a player with two more bikes and the second mode", [1, 3], ["glow"] },
        { "a player with every bike and every mode", [1, 2, 3, 4, 5], ["glow", "FruitsfrenzyMode", "SkydiversMode", "BallonTrailsMode"] },
    };

    [Theory]
    [MemberData(nameof(Players))]
    public void The_offer_holds_every_locked_mode_and_unowned_bike_and_nothing_else(string who, int[] bikes, string[] modes)
    {
        using var g = new GameRun();
        foreach (var b in bikes) g.Store.SetInt("Car" + b, 1);
        foreach (var m in modes) g.Store.SetInt(m, 1);
        var offer = HouseAdScreen.OnOffer();

        var offeredBikes = offer.Where(c => c.Bike >= 0).Select(c => c.Bike).Order().ToArray();
        var offeredModes = offer.Where(c => c.Mode > 0).Select(c => c.Mode).Order().ToArray();
        var unowned = Enumerable.Range(1, 5).Except(bikes).ToArray(); // the first bike comes with the game
        var locked = GameCatalogue.Modes.Where(m => m.UnlockKey.Length > 0 && !modes.Contains(m.UnlockKey)).Select(m => m.Number).Order().ToArray();
        Assert.True(unowned.SequenceEqual(offeredBikes), $"{who}: bikes offered {string.Join(",", offeredBikes)}, not owned {string.Join(",", unowned)}");
        Assert.True(locked.SequenceEqual(offeredModes), $"{who}: modes offered {string.Join(",", offeredModes)}, locked {string.Join(",", locked)}");
        // Nothing left to earn: one card that sells nothing; otherwise no card without an offer.
        Assert.Equal(unowned.Length + locked.Length == 0 ? 1 : unowned.Length + locked.Length, offer.Count);
        Assert.DoesNotContain(offer, c => c.Action.Contains("PLAY NOW", StringComparison.Ordinal));
        // The banner strip's button never invites the player to play a mode they cannot open yet.
        Assert.DoesNotContain(offer, c => c.Mode > 0 && HouseAdScreen.BannerCaption(c).Contains("PLAY", StringComparison.Ordinal));
    }
}
