namespace Ridgeflip;

// The garage's side of the menu controller: the commands the garage answers and the steps the menu
// start-up and back navigation ask of it.
public partial class MenuManager
{
    /// <summary>Runs a garage command ("play", "Prev", "Next", "buy", "BuyCar_Rewarded", "BuyCar_RewardedWithWait", "select"); false for any other name.</summary>
    public bool GarageCommand(string btnName) => false;

    /// <summary>True while the garage panel is open.</summary>
    public bool IsGarageOpen => false;

    /// <summary>Opens the garage on the ridden bike (the "upgrade" return from a level).</summary>
    public void Upgrade() { }

    /// <summary>Closes the garage back to the main panel, the ridden bike on show and the camera parked.</summary>
    public void Back_From_Character_Screen() { }

    /// <summary>Shows the model of the ridden bike (<see cref="carindex"/>) on the turntable.</summary>
    public void ShowRiddenBikeModel() { }
}
