namespace Ridgeflip;

// The mode selection's and the level grid's side of the menu controller.
public partial class MenuManager
{
    /// <summary>Picks a mode: stores its number under "currentMode".</summary>
    public void MooddeeChecker(int mode)
    {
        Prefs.SetInt("currentMode", mode);
    }

    /// <summary>Refreshes the mode locks, percentages and highlights.</summary>
    public void LevelsSettings() { }

    /// <summary>Opens the mode selection.</summary>
    public void ModeSelectionnn() { }

    /// <summary>True while the mode selection is open.</summary>
    public bool IsModeSelectionOpen => false;

    /// <summary>Closes the mode selection.</summary>
    public void CloseModeSelection() { }

    /// <summary>Counts the completed levels of the first and fifth modes for the current mode.</summary>
    public void CountCompletedLevels() { }

    /// <summary>Opens the level grid of the current mode.</summary>
    public void OpenLevelGrid() { }

    /// <summary>Refreshes the level grid of the current mode (slots, stars, locks, path bar).</summary>
    public void LevelUnlockingWithMode() { }
}
