using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.UI;
using Ridgeflip.Sdk;
using Ridgeflip.Tests.Services;

namespace Ridgeflip.Tests;

/// <summary>The real menu, headless, with the garage opened on a progress store the test sets up.</summary>
internal sealed class Garage
{
    public readonly GameRun G;
    public readonly MenuManager Menu;

    public Garage(GameRun g, MenuManager menu, int coins = 0, int ridden = 0, params int[] owned)
    {
        G = g;
        Menu = menu;
        g.Store.SetInt("Coins", coins);
        foreach (var b in owned) g.Store.SetInt("Car" + b.ToString(CultureInfo.InvariantCulture), 1);
        g.Store.SetInt("CarModels", ridden);
        menu.buttonsargs("play");
        g.Session.Step();
        Assert.True(menu.IsGarageOpen, "the garage did not open");
    }

    /// <summary>A returning rider: past the first ride, so the garage lets them browse.</summary>
    public static GameRun NewRun()
    {
        var g = new GameRun(options: HostOptions.Parse(["--headless", "--run-for", "120"]));
        g.Store.SetInt("GameTutorialDone", 1);
        return g;
    }

    public int Coins => G.Store.GetInt("Coins");
    public int Ridden => G.Store.GetInt("CarModels");
    public bool Owns(int bike) => G.Store.GetInt("Car" + bike.ToString(CultureInfo.InvariantCulture)) == 1;

    /// <summary>Clicks a button as the player would; its calls run in the frame this steps.</summary>
    public void Press(string button)
    {
        Assert.True(G.Rt.GetSystem<UISystem>()!.Click(button), $"no {button} button to press");
        G.Session.Step();
    }

    public void BrowseTo(int bike)
    {
        for (int i = 0; i < 6 && MenuManager.carindex != bike; i++) Press("NextCar");
        Assert.Equal(bike, MenuManager.carindex);
    }

    public void Run(double seconds) => G.RunTo(G.Session.Time + seconds);

    /// <summary>The one bike model on the turntable.</summary>
    public int ShownModel
    {
        get
        {
            var shown = Enumerable.Range(0, Menu.CarModels.Count).Where(i => Menu.CarModels[i].ActiveSelf).ToList();
            Assert.True(shown.Count == 1, $"expected one bike on the turntable, saw {shown.Count}");
            return shown[0];
        }
    }

    public static bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };
}

public class GarageTests
{
    [Theory]
    [InlineData(0, "PrevCar", 5, "Cheetah", "25000")]
    [InlineData(5, "NextCar", 0, "Phoenix", "0")]
    [InlineData(2, "NextCar", 3, "Thunder", "15000")]
    public void Prev_and_Next_step_round_the_six_bikes(int from, string button, int to, string name, string price)
    {
        using var g = Garage.NewRun();
        var garage = new Garage(g, g.ReachMenu(), ridden: from, owned: from);
        Assert.Equal(from, garage.ShownModel);
        garage.Press(button);
        Assert.Equal(to, MenuManager.carindex);
        Assert.Equal(to, garage.ShownModel);
        Assert.Equal(name, garage.Menu.CarNameText!.Content);
        Assert.Equal(price, garage.Menu.Pricecoinstxt!.Content);
    }

    [Theory]
    [InlineData(4999, 1, false, 4999, false)] // a coin short: the coins panel opens and nothing is bought
    [InlineData(5000, 1, false, 0, true)]     // exactly the price leaves nothing
    [InlineData(30000, 5, false, 5000, true)]
    [InlineData(20000, 2, true, 20000, true)] // already owned: nothing is taken for it
    public void Buy_takes_the_price_once_and_the_bike_becomes_the_ridden_one(int coins, int bike, bool ownedBefore, int coinsAfter, bool owned)
    {
        using var g = Garage.NewRun();
        var garage = new Garage(g, g.ReachMenu(), coins: coins, owned: ownedBefore ? [bike] : []);
        garage.BrowseTo(bike);
        Assert.Equal(!ownedBefore, Garage.Shown(garage.Menu.Buybtn));
        // An owned bike has no Buy button; the command can still come (Enter, a stale press).
        if (ownedBefore) garage.Menu.buttonsargs("buy");
        else garage.Press("Buybtn");

        Assert.Equal(coinsAfter, garage.Coins);
        Assert.Equal(owned, garage.Owns(bike));
        Assert.Equal(owned ? bike : 0, garage.Ridden);
        Assert.Equal(owned, Garage.Shown(garage.Menu.Ridebtn));
        Assert.Equal(!owned, Garage.Shown(garage.Menu.Buybtn) && Garage.Shown(garage.Menu.RewardedBtn));
        Assert.Equal(!owned, garage.Menu.coinsPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(3, 0, new int[0])] // bikes 1 to 3 are locked: back rides bike 0 again
    [InlineData(2, 2, new[] { 2 })] // bike 2 is owned: browsing onto it picked it
    [InlineData(3, 2, new[] { 2 })] // and passing over it on the way to a locked one still did
    public void Back_leaves_the_garage_on_the_last_owned_bike_shown_with_the_camera_parked(int browseTo, int rides, int[] owned)
    {
        using var g = Garage.NewRun();
        var garage = new Garage(g, g.ReachMenu(), owned: owned);
        garage.Run(1); // the camera has been orbiting
        garage.BrowseTo(browseTo);
        garage.Press("GarageBack");

        Assert.False(garage.Menu.IsGarageOpen);
        Assert.True(garage.Menu.menuPanel!.ActiveSelf);
        Assert.Equal(rides, MenuManager.carindex);
        Assert.Equal(rides, garage.Ridden);
        Assert.Equal(rides, garage.ShownModel);
        Assert.True(garage.Menu.Ridebtn!.ActiveSelf); // the garage opens again on Ride
        Assert.False(garage.Menu.Buybtn!.ActiveSelf || garage.Menu.RewardedBtn!.ActiveSelf);
        garage.Run(1); // parked means parked: nothing moves it afterwards
        var cam = garage.Menu.camGarage!;
        Assert.False(cam.Enabled);
        Assert.True(Vector3.Distance(new Vector3(12.45419f, 9.569578f, 1.407037f), cam.Transform.Position) < 1e-3f, $"camera at {cam.Transform.Position}");
        var facing = cam.Transform.Forward;
        var parked = MathX.Rotate(MathX.FromEuler(15.505f, -46.514f, 0f), Vector3.UnitZ);
        Assert.True(Vector3.Dot(facing, parked) > 0.9999f, $"camera faces {facing}");
    }

    [Theory]
    [InlineData(1, 0)] // bike 1 is locked: the ride is the owned bike 0
    [InlineData(2, 2)]
    public void Ride_leaves_for_the_modes_and_the_level_spawns_an_owned_bike(int browseTo, int rides)
    {
        using var g = Garage.NewRun();
        var garage = new Garage(g, g.ReachMenu(), owned: 2);
        garage.BrowseTo(browseTo);
        // A locked bike shows no Ride button; the command can still come (Enter, a stale press).
        if (Garage.Shown(garage.Menu.Ridebtn)) garage.Press("Ridebtn");
        else garage.Menu.buttonsargs("select");

        Assert.Equal(rides, MenuManager.carindex);
        Assert.Equal(rides, garage.Ridden);
        Assert.False(garage.Menu.IsGarageOpen);
        Assert.False(garage.Menu.camGarage!.Owner.ActiveInHierarchy);
        Assert.All(garage.Menu.CarModels, m => Assert.False(m.ActiveSelf));

        garage.Menu.MooddeeChecker(1);
        garage.Menu.LoadLevel(1);
        g.RunUntil(() => g.Scene == 3 && Car_Controller.instance != null, 10, "the level's bike");
        Assert.StartsWith("Bike" + rides.ToString(CultureInfo.InvariantCulture), Car_Controller.instance!.Owner.Name);
    }

    [Fact]
    public void A_video_unlocks_the_bike_it_was_asked_for_even_after_browsing_on()
    {
        using var r = new AdsRun(tune: s => AdsRun.Fill(s, "rewarded"));
        r.G.Store.SetInt("GameTutorialDone", 1);
        var garage = new Garage(r.G, r.Menu(), coins: 700);
        garage.BrowseTo(3);
        garage.Press("RewardedBtn");
        Assert.Equal(1, r.G.Store.GetInt("CarSelect_rewardedVideo"));
        garage.Menu.buttonsargs("Next"); // the player browses on before the reward arrives
        r.Run(5.1);
        HouseAdScreen.CloseFullScreen();
        r.Run(0.5);

        Assert.True(garage.Owns(3));
        Assert.False(garage.Owns(4));
        Assert.Equal(3, garage.Ridden);
        Assert.Equal(3, MenuManager.carindex);
        Assert.Equal(3, garage.ShownModel);
        Assert.True(Garage.Shown(garage.Menu.Ridebtn));
        Assert.Equal(700, garage.Coins);
        Assert.Equal(0, r.G.Store.GetInt("CarSelect_rewardedVideo"));
    }

    [Fact]
    public void Offline_the_video_button_asks_for_no_video()
    {
        using var g = Garage.NewRun();
        var garage = new Garage(g, g.ReachMenu());
        garage.BrowseTo(1);
        g.Device.NetworkReachable = false;
        garage.Press("RewardedBtn");
        // The player hears there is no network, not that no video could be found.
        Assert.Contains(garage.Menu.InternetNotices, o => o.ActiveSelf);
        Assert.DoesNotContain(garage.Menu.notAvailableRew, o => o.ActiveSelf);
        Assert.Equal(0, g.Store.GetInt("CarSelect_rewardedVideo"));
        garage.Run(6);
        Assert.Null(HouseAdScreen.Showing);
        Assert.False(garage.Owns(1));
    }

    [Fact]
    public void The_stat_bars_fill_to_the_tuning_of_the_bike_the_level_spawns()
    {
        using var g = Garage.NewRun();
        var garage = new Garage(g, g.ReachMenu());
        var level = GameState.Content!.GetTemplate("LevelHud", g.Rt)!.GetComponent<GameManager>()!;
        var filled = new List<float[]>();
        for (int i = 0; i < 6; i++)
        {
            if (i > 0) garage.Press("NextCar");
            var bars = garage.Menu.Cardetails!.GetChild(i).Owner.GetComponent<BikeTuningBars>()!;
            var car = level.playerCars[i].GetComponent<Car_Controller>()!;
            float[] tuning =
            [
                BikeTuningBars.Fraction(car.speed, bars.speedRange), BikeTuningBars.Fraction(car.inAirRotationSpeed, bars.airRange),
                BikeTuningBars.Fraction(car.wheelieStrength, bars.wheelieRange), BikeTuningBars.Fraction(car.boost, bars.boostRange),
            ];
            garage.Run(1);
            Assert.InRange(bars.speedBar!.Value, tuning[0] * 0.4f, tuning[0] * 0.6f); // half way through the fill
            garage.Run(2);
            float[] shown = [bars.speedBar.Value, bars.airBar!.Value, bars.wheelieBar!.Value, bars.boostBar!.Value];
            Assert.Equal(tuning, shown);
            filled.Add(shown);
        }
        // Dearer bikes pull harder and spin better in the air, and no bar is pinned at either end.
        for (int i = 1; i < 6; i++)
        {
            Assert.True(filled[i][0] > filled[i - 1][0], $"bike {i} is no faster than bike {i - 1}");
            Assert.True(filled[i][1] > filled[i - 1][1], $"bike {i} spins no better than bike {i - 1}");
        }
        Assert.All(filled.SelectMany(f => f), v => Assert.InRange(v, 0.05f, 0.95f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_bike_finishes_track_3_on_held_throttle(int bike)
    {
        using var d = new TempDir();
        var input = d.File("throttle.input");
        File.WriteAllText(input, "scene 3\n2.5 press throttle\n");
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", "1:1", "--bike", bike.ToString(CultureInfo.InvariantCulture), "--input", input, "--run-for", "60"]));
        g.RunUntil(() => g.Scene == 3 && Car_Controller.instance != null, 15, "the level's bike");
        Assert.StartsWith("Bike" + bike.ToString(CultureInfo.InvariantCulture), Car_Controller.instance!.Owner.Name);
        g.RunUntil(() => GameManager.Outcome == "finished", 60, $"bike {bike} at the finish");
    }
}
