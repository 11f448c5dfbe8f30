using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// A plain menu until the real one exists: the coin balance, a column of the six modes and a grid of the
/// chosen mode's levels. The buttons go through <see cref="MenuManager.MooddeeChecker"/> and
/// <see cref="MenuManager.LoadLevel"/> like the real mode cards and level buttons will.
/// </summary>
public class MenuPlaceholder : Component
{
    /// <summary>The menu controller.</summary>
    public MenuManager? menu;
    /// <summary>Coin balance text.</summary>
    public Text? coins;
    /// <summary>Holds the mode buttons.</summary>
    public SceneObject? modeList;
    /// <summary>Holds the level buttons.</summary>
    public SceneObject? levelGrid;
    /// <summary>Heading above the grid.</summary>
    public Text? heading;

    /// <summary>The mode whose levels are shown (0 while the mode list shows).</summary>
    public int ShownMode { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (menu != null) menu.StartedUp += OnMenuStarted;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (menu != null) menu.StartedUp -= OnMenuStarted;
    }

    private void OnMenuStarted(bool openLevels)
    {
        BuildModes();
        if (openLevels) ShowLevels(Prefs.GetInt("currentMode"));
        else ShowModes();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (coins != null)
        {
            int c = Prefs.GetInt("Coins");
            if (c != shownCoins) { shownCoins = c; coins.Content = $"Coins  {c:N0}"; }
        }
        if (ShownMode != 0 && (Input.WasPressed(Key.Escape) || Input.WasPressed(Key.Backspace))) ShowModes();
    }
    private int shownCoins = int.MinValue;

    private void BuildModes()
    {
        if (modeList == null || modeList.Transform.ChildCount > 0) return;
        for (int i = 0; i < GameCatalogue.Modes.Count; i++)
        {
            var m = GameCatalogue.Modes[i];
            int number = m.Number;
            UiKit.Button(modeList.Transform, $"Mode{number}", $"{number}  {m.Name}", new Vector2(0.5f, 1f), new Vector2(620, 88),
                new Vector2(0, -60 - i * 104), () => PickMode(number), fontSize: 38);
        }
    }

    /// <summary>Chooses a mode and shows its levels.</summary>
    public void PickMode(int mode)
    {
        menu?.MooddeeChecker(mode);
        ShowLevels(mode);
    }

    /// <summary>Shows the mode column.</summary>
    public void ShowModes()
    {
        ShownMode = 0;
        modeList?.SetActive(true);
        levelGrid?.SetActive(false);
        if (heading != null) heading.Content = "Choose a mode";
    }

    /// <summary>Shows the level grid of a mode.</summary>
    public void ShowLevels(int mode)
    {
        var info = GameCatalogue.Mode(mode) ?? GameCatalogue.Modes[0];
        ShownMode = info.Number;
        modeList?.SetActive(false);
        if (levelGrid == null) return;
        levelGrid.SetActive(true);
        foreach (var child in levelGrid.Transform.Children.ToArray()) SceneObject.Destroy(child.Owner);
        if (heading != null) heading.Content = $"{info.Name}: choose a level";
        const int columns = 10;
        for (int l = 1; l <= info.Levels; l++)
        {
            int level = l, row = (l - 1) / columns, col = (l - 1) % columns;
            UiKit.Button(levelGrid.Transform, $"Level{l}", l.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 1f), new Vector2(120, 100),
                new Vector2((col - (columns - 1) / 2f) * 140, -70 - row * 124), () => menu?.LoadLevel(level), Rgba.Parse("#5AB9EA"), 40);
        }
        UiKit.Button(levelGrid.Transform, "BackToModes", "Back", new Vector2(0.5f, 0f), new Vector2(260, 84), new Vector2(0, 150), ShowModes, Rgba.Parse("#C9D1DC"));
    }
}
