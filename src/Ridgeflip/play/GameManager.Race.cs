using Ridgeflip.Engine.Core;

namespace Ridgeflip;

// The race commands of the play controller; the race itself is the scene's RaceFlow.
public partial class GameManager
{
    /// <summary>End of the start countdown: the HUD and the bike to the player, the opponent sent off.</summary>
    public void ControlsPanelOn()
    {
        RaceFlow.instance?.Go();
        go_321?.SetActive(false);
        // The race clock runs from the start signal, whoever moves first.
        isTimmerStart = true;
        if (!IsShown(MultiplayerComplete)) LevelManager.inst?.EnableContrrol();
        if (AI_Manager.inst is { } ai) ai.go_AI_bike = true;
    }

    /// <summary>Shows the fade around a race respawn.</summary>
    public void MultiplayerFadeInOutScreen() => MultiplayerFadeInOut?.SetActive(true);

    /// <summary>The race payout, when the result panel's counter opens.</summary>
    public void SetCoinValue() => RaceFlow.instance?.SetCoinValue();

    /// <summary>The opponent asks for a rematch.</summary>
    public void RematchDialogbox() => RaceFlow.instance?.RematchDialogbox();

    /// <summary>The rematch offer expired.</summary>
    public void RematchDialogboxTimmer() => RaceFlow.instance?.RematchDialogboxTimmer();

    /// <summary>The rematch offer accepted.</summary>
    public void RematchDialogboxOk() => RaceFlow.instance?.RematchDialogboxOk();

    /// <summary>The rematch offer declined.</summary>
    public void RematchDialogboxNo() => RaceFlow.instance?.RematchDialogboxNo();

    /// <summary>The player's own rematch.</summary>
    public void Rematch() => RaceFlow.instance?.Rematch();

    /// <summary>From the race back to the menu.</summary>
    public void RematchToMenu() => RaceFlow.instance?.RematchToMenu();
}
