using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The ways into a watch: "Watch replay" on the completion board and on the failed panel (the ride that just
/// ended), and a "best ride" entry under each level of the grid that has one.
/// </summary>
public static class ReplayButtons
{
    private static readonly Rgba Face = Rgba.Parse("#8E5BD6");

    /// <summary>The button's name on both panels (input scripts click it by this name).</summary>
    public const string WatchName = "WatchReplay";

    /// <summary>The grid entry's name under each slot.</summary>
    public const string BestName = "BestRide";

    /// <summary>Adds "Watch replay" to the level's board and failed panel (a level scene that is not itself a watch).</summary>
    public static void AddToPanels(Runtime rt)
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        // On the board it joins the button row, which lays it out with the others on the panel.
        if (gm.LC_CompleteDialogbox is { } board) Add(rt, board.Transform, "▶ Replay", new Vector2(0.5f, 0.5f), new Vector2(200, 110), Vector2.Zero);
        if (gm.LevelFailedPanelDialogbox is { } failed) Add(rt, failed.Transform, "▶ Watch replay", new Vector2(0.5f, 0.5f), new Vector2(420, 96), new Vector2(0, -375));
    }

    private static void Add(Runtime rt, Transform parent, string caption, Vector2 anchor, Vector2 size, Vector2 position)
    {
        if (parent.Find(WatchName) != null) return;
        var b = UiKit.Button(parent, WatchName, caption, anchor, size, position, () => WatchLast(rt), Face, 34f);
        b.Owner.GetComponentInChildren<Text>(includeInactive: true)!.Color = UiKit.Light;
    }

    private static void WatchLast(Runtime rt)
    {
        var ride = RideRecorder.Of(rt)?.LastRide;
        // Only this level's ride: a revive's attempt is not kept, and an older ride of another level is not this one.
        if (ride != null && ride.Scene != rt.Scenes.ActiveIndex) ride = null;
        ReplayWatch.Of(rt)?.Watch(ride);
    }

    /// <summary>Shows a "best ride" entry under every slot of the grid whose level has a kept best ride.</summary>
    public static void RefreshGrid(MenuLevelsPanel grid, ModeInfo mode)
    {
        var rt = grid.Owner.Runtime;
        var store = RideRecorder.Of(rt)?.Store;
        for (int i = 0; i < grid.slots.Length; i++)
        {
            var slot = grid.slots[i];
            if (slot == null) continue;
            int level = i + 1;
            var entry = slot.Transform.Find(BestName)?.Owner;
            bool has = store != null && level <= mode.Levels && File.Exists(store.BestPath(mode.Number, level));
            if (!has) { entry?.SetActive(false); continue; }
            if (entry == null)
            {
                var b = UiKit.Button(slot.Transform, BestName, "▶ best ride", new Vector2(0.5f, 0.5f), new Vector2(136, 40), new Vector2(0, -150),
                    () => WatchBest(rt, grid.ShownMode, level), Face, 22f);
                b.Owner.GetComponentInChildren<Text>(includeInactive: true)!.Color = UiKit.Light;
                entry = b.Owner;
            }
            entry.SetActive(true);
        }
    }

    private static void WatchBest(Runtime rt, int mode, int level)
    {
        var store = RideRecorder.Of(rt)?.Store;
        var ride = store?.Best(mode, level);
        if (ride == null)
        {
            NoticeToast.Show(string.Create(CultureInfo.InvariantCulture, $"The best ride of level {level} could not be read."), 3f);
            return;
        }
        MenuManager.instance?.ClikSound();
        ReplayWatch.Of(rt)?.Watch(ride);
    }
}
