using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

// The garage's side of the menu controller: the commands the garage answers and the steps the menu
// start-up and back navigation ask of it. The panel (CarSelection) and the 3D set (GarageStage) are
// templates of their own; the menu reaches them through these two components.
public partial class MenuManager
{
    /// <summary>Bike names by index.</summary>
    public List<string> CarNames = ["Phoenix", "Inferno", "Serenity", "Thunder", "Dementor", "Cheetah"];
    /// <summary>Bike prices in coins by index.</summary>
    public List<int> CarPrices = [0, 5000, 10000, 15000, 20000, 25000];

    /// <summary>Where the garage camera waits behind the main panel.</summary>
    public static readonly Vector3 GarageCameraParkedPosition = new(12.45419f, 9.569578f, 1.407037f);
    /// <summary>The parked camera's rotation angles in degrees.</summary>
    public static readonly Vector3 GarageCameraParkedAngles = new(15.505f, -46.514f, 0f);

    /// <summary>Seconds the camera drifts round the bike when the garage opens.</summary>
    private const float OpeningDrift = 1.4f;

    // The bike the garage video was asked for: the reward is for it, wherever the player browsed since.
    private int videoBikeIndex = -1;

    private CarSelection? carSelection;
    private GarageStage? garageStage;

    private CarSelection? Garage => carSelection ??= CarSelection.Find();
    private GarageStage? Stage => garageStage ??= GarageStage.Find();

    /// <summary>The garage panel.</summary>
    public SceneObject? CarSelectionPanel => Garage?.CarSelectionPanel;
    /// <summary>The garage's Ride button.</summary>
    public SceneObject? Ridebtn => Garage?.Ridebtn;
    /// <summary>The garage's Buy button.</summary>
    public SceneObject? Buybtn => Garage?.Buybtn;
    /// <summary>The garage's Watch-video button.</summary>
    public SceneObject? RewardedBtn => Garage?.RewardedBtn;
    /// <summary>The garage's previous-bike button.</summary>
    public SceneObject? PrevCar => Garage?.PrevCar;
    /// <summary>The garage's next-bike button.</summary>
    public SceneObject? NextCar => Garage?.NextCar;
    /// <summary>Price of the bike on show.</summary>
    public Text? Pricecoinstxt => Garage?.Pricecoinstxt;
    /// <summary>Name of the bike on show.</summary>
    public Text? CarNameText => Garage?.CarNameText;
    /// <summary>Parent of one detail panel per bike, in bike order.</summary>
    public Transform? Cardetails => Garage?.Cardetails;
    /// <summary>One 3D model per bike index, on the turntable.</summary>
    public IReadOnlyList<SceneObject> CarModels => Stage?.CarModels ?? (IReadOnlyList<SceneObject>)Array.Empty<SceneObject>();
    /// <summary>The garage orbit camera.</summary>
    public garagecamer? camGarage => Stage?.camGarage;

    /// <summary>True when bike <paramref name="index"/> belongs to the player (bike 0 always does).</summary>
    public static bool IsBikeOwned(int index) => index == 0 || Prefs.GetInt("Car" + index.ToString(CultureInfo.InvariantCulture)) == 1;

    private int BikeCount => CarModels.Count > 0 ? CarModels.Count : CarNames.Count;

    /// <summary>Runs a garage command ("play", "Prev", "Next", "buy", "BuyCar_Rewarded", "BuyCar_RewardedWithWait", "select"); false for any other name.</summary>
    public bool GarageCommand(string btnName)
    {
        switch (btnName)
        {
            case "play": Guarded(() => OpenGarage(Prefs.GetInt("CarModels"))); return true;
            case "Prev": Guarded(() => Browse(-1)); return true;
            case "Next": Guarded(() => Browse(+1)); return true;
            case "buy": Guarded(BuyWithCoins); return true;
            case "BuyCar_Rewarded": Invoke(nameof(BuyCarUsingRewarded), 0.15f); return true;
            case "BuyCar_RewardedWithWait": Guarded(UnlockByVideo); return true;
            case "select": Guarded(SelectAndLeave); return true;
            default: return false;
        }
    }

    /// <summary>True while the garage panel is open.</summary>
    public bool IsGarageOpen => Garage?.IsOpen ?? false;

    /// <summary>Opens the garage on the ridden bike (the "upgrade" return from a level, and the way back from the mode selection).</summary>
    public void Upgrade() => Guarded(() => OpenGarage(Prefs.GetInt("CarModels")));

    /// <summary>Closes the garage back to the main panel, the ridden bike on show and the camera parked.</summary>
    public void Back_From_Character_Screen()
    {
        Guarded(() =>
        {
            SetButtons(owned: true);
            CarSelectionPanel?.SetActive(false);
            menuPanel?.SetActive(true);
            // The main panel stands in front of the garage: the set and its camera must be there too.
            Stage?.scenery?.SetActive(true);
            camGarage?.Owner.SetActive(true);
            carindex = Prefs.GetInt("CarModels");
            ShowRiddenBikeModel();
            ParkGarageCamera();
        });
    }

    /// <summary>Shows the model of the ridden bike (<see cref="carindex"/>) on the turntable.</summary>
    public void ShowRiddenBikeModel() => Guarded(() =>
    {
        DisableCarsModels();
        Model(carindex).SetActive(true);
    });

    /// <summary>Hides every bike model.</summary>
    public void DisableCarsModels()
    {
        foreach (var m in CarModels) m?.SetActive(false);
    }

    /// <summary>Switches the garage camera's drift off.</summary>
    public void OffAutoRotate()
    {
        if (camGarage != null) camGarage.autoRotateOn = false;
    }

    /// <summary>Runs the video unlock through the dispatcher, as the reward's delayed step.</summary>
    public void BuyCarUsingRewarded() => buttonsargs("BuyCar_RewardedWithWait");

    /// <summary>The Watch-video button: asks for a rewarded video that unlocks the bike on show.</summary>
    public void WatchVideoReward_BikeSelection()
    {
        try
        {
            var ads = Ads_manager.instance;
            if (ads == null || isNoInternet()) return;
            // The button is hidden for an owned bike; a stray press must not spend a video on nothing.
            if (IsBikeOwned(carindex)) return;
            videoBikeIndex = carindex;
            Prefs.SetInt("CarSelect_rewardedVideo", 1);
            ads.show_rewarded_video(RewardRecord.GarageBike);
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>Parks the garage camera behind the main panel: orbit off, the parked pose, its animator on.</summary>
    public void ParkGarageCamera()
    {
        var cam = camGarage;
        if (cam == null) return;
        cam.Enabled = false;
        cam.autoRotateOn = false;
        CancelInvoke(nameof(OffAutoRotate));
        cam.Transform.Position = GarageCameraParkedPosition;
        cam.Transform.EulerAngles = GarageCameraParkedAngles;
        var anim = cam.GetComponent<Animator>();
        if (anim != null) anim.Enabled = true;
    }

    // ---- the commands ------------------------------------------------------------------------------

    private void OpenGarage(int bike)
    {
        menuPanel?.SetActive(false);
        DisableCarsModels();
        // Coming back from the mode selection finds the set and the camera hidden by the select command.
        Stage?.scenery?.SetActive(true);
        CarSelectionPanel?.SetActive(true);
        carindex = bike;
        Model(carindex).SetActive(true);
        if (CarNameText != null) CarNameText.Content = CarNames[carindex];
        BikeSelection_UnlockingStatus();
        ShowDetails();
        StartOrbit();
    }

    private void Browse(int step)
    {
        int count = BikeCount;
        Model(carindex).SetActive(false);
        carindex = ((carindex + step) % count + count) % count;
        ShowBikeOnStand();
        // Browsing onto an owned bike picks it: the garage rides what it last showed of the player's own.
        if (IsBikeOwned(carindex)) Prefs.SetInt("CarModels", carindex);
    }

    private void ShowBikeOnStand()
    {
        Model(carindex).SetActive(true);
        if (Pricecoinstxt != null) Pricecoinstxt.Content = CarPrices[carindex].ToString(CultureInfo.InvariantCulture);
        if (CarNameText != null) CarNameText.Content = CarNames[carindex];
        BikeSelection_UnlockingStatus();
        ShowDetails();
    }

    private void BuyWithCoins()
    {
        int bike = carindex;
        if (IsBikeOwned(bike)) return;
        int price = CarPrices[bike];
        // Paid before it is granted: a failure in between must never leave a bike owned for free.
        if (!Coins.TryCharge(price))
        {
            OpenCoinsPanel();
            Garage?.Play(CarPurchaseError);
            return;
        }
        Grant(bike);
        Invoke(nameof(SetText), 0.5f);
        Analytics_Manager.instance?.NestedEvents("CarPurchased", "carindex", bike.ToString(CultureInfo.InvariantCulture));
    }

    private void UnlockByVideo()
    {
        int bike = videoBikeIndex >= 0 ? videoBikeIndex : carindex;
        videoBikeIndex = -1;
        if (bike != carindex)
        {
            // The player browsed on while the video played: go back to the bike it was for.
            Model(carindex).SetActive(false);
            carindex = bike;
            ShowBikeOnStand();
        }
        Grant(bike);
        Analytics_Manager.instance?.NestedEvents("CarPurchased_buy_video", "carindex_video", bike.ToString(CultureInfo.InvariantCulture));
    }

    private void Grant(int bike)
    {
        Prefs.SetInt("Car" + bike.ToString(CultureInfo.InvariantCulture), 1);
        SetButtons(owned: true);
        Garage?.ShowStatus(bike, owned: true, BikeCount);
        Prefs.SetInt("Car", bike);
        Prefs.SetInt("CarModels", bike);
        Garage?.Unlocked(CarUnlock);
    }

    private void SelectAndLeave()
    {
        menuPanel?.SetActive(false);
        Stage?.scenery?.SetActive(false);
        camGarage?.Owner.SetActive(false);
        DisableCarsModels();
        CarSelectionPanel?.SetActive(false);
        // Only an owned bike can be ridden: leaving from a locked one rides the one last picked.
        if (!IsBikeOwned(carindex)) carindex = Prefs.GetInt("CarModels");
        Prefs.SetInt("CarModels", carindex);
        ModeSelectionnn();
    }

    /// <summary>
    /// Takes the player where a house advertisement pointed: the mode selection for a mode, else the garage on the
    /// advertised bike (the ridden one when the index is no bike of ours). Whatever panel the card came up over is
    /// left behind, as if the player had walked there.
    /// </summary>
    public void OpenAdvertised(int mode, int bike) => Guarded(() =>
    {
        exitPanel?.SetActive(false);
        coinsPanel?.SetActive(false);
        HideLevelGridPanel();
        CloseModeSelection();
        if (mode > 0)
        {
            // The mode selection stands on its own, without the garage set behind it (as the garage's Ride leaves it).
            Stage?.scenery?.SetActive(false);
            camGarage?.Owner.SetActive(false);
            DisableCarsModels();
            CarSelectionPanel?.SetActive(false);
            carindex = Prefs.GetInt("CarModels");
            ModeSelectionnn();
            return;
        }
        camGarage?.Owner.SetActive(true);
        OpenGarage(bike >= 0 && bike < BikeCount ? bike : Prefs.GetInt("CarModels"));
    });

    /// <summary>Ride for an owned bike; Buy and Watch-video for one that is not.</summary>
    private void BikeSelection_UnlockingStatus()
    {
        bool owned = IsBikeOwned(carindex);
        SetButtons(owned);
        Garage?.ShowStatus(carindex, owned, BikeCount);
    }

    private void SetButtons(bool owned)
    {
        Ridebtn?.SetActive(owned);
        Buybtn?.SetActive(!owned);
        RewardedBtn?.SetActive(!owned);
    }

    /// <summary>Hides every bike's detail panel.</summary>
    private void DisbaleBikeImageDetails()
    {
        var details = Cardetails;
        if (details == null) return;
        for (int i = 0; i < BikeCount; i++) details.GetChild(i).Owner.SetActive(false);
    }

    private void ShowDetails()
    {
        DisbaleBikeImageDetails();
        Cardetails?.GetChild(carindex).Owner.SetActive(true);
    }

    private void StartOrbit()
    {
        var cam = camGarage;
        if (cam == null) return;
        cam.Owner.SetActive(true);
        var anim = cam.GetComponent<Animator>();
        if (anim != null) anim.Enabled = false;
        cam.ResetOrbit();
        cam.Enabled = true;
        // A short drift on the way in shows the bike from more than one side.
        cam.autoRotateOn = true;
        CancelInvoke(nameof(OffAutoRotate));
        Invoke(nameof(OffAutoRotate), OpeningDrift);
    }

    // An index without a model throws here, inside the command's guard, which logs it.
    private SceneObject Model(int index) => CarModels[index];

    private static void Guarded(Action step)
    {
        try { step(); }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }
}
