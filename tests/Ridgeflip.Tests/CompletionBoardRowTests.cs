/*
 * Plays the first level to its finish in this process, waits for the completion dialog, then
 * measures the buttons on it as screen rectangles. The same dialog is laid out again for two
 * window sizes, with the cash doubler shown and hidden. In each of the four cases the buttons must
 * lie within the board and clear of one another.
 */
using System.Numerics;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Tests;

/// <summary>The completion board's button row: every button on the board, none over another, whichever show.</summary>
public class CompletionBoardRowTests
{
    /// <summary>
    /// The comparisons are strict, so buttons that only touch do not overlap: a right edge at 100
    /// against a left edge at 100 gives false.
    /// </summary>
    private static bool Overlap(PixelRect a, PixelRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// Equal edges count as inside, so a button may sit flush with the board's border.
    /// </summary>
    private static bool Inside(PixelRect inner, PixelRect outer) => inner.X >= outer.X && inner.Right <= outer.Right && inner.Y >= outer.Y && inner.Bottom <= outer.Bottom;

    [Fact]
    public void Every_button_of_the_row_sits_on_the_board_at_both_window_sizes()
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--ads", "nofill", "--start", "1:1", "--run-for", "300"], new RidgeflipGame().ExtraOptions));
        g.RunUntil(() => g.Scene == 3 && Car_Controller.isControllable, 20, "level 1 under way");
        // Lets 2.5 s of the level pass before the throttle goes down.
        g.RunTo(g.Session.Time + 2.5);
        var ui = g.Rt.GetSystem<UISystem>()!;
        Assert.True(ui.Press("ThrottleButton"));
        g.RunUntil(() => GameManager.Outcome == "finished", 60, "the finish");
        ui.Release("ThrottleButton");
        var gm = GameManager.instance!;
        g.RunUntil(() => gm.LC_CompleteDialogbox!.ActiveSelf, 15, "the completion dialog");
        var row = gm.LC_CompleteDialogbox!;
        var board = gm.LevelCompletepanel!.Transform.Find("Board")!.Owner.GetComponent<UIRect>()!;
        // The watch button must exist before the counts below mean anything, as it is one of the
        // buttons counted.
        Assert.NotNull(row.Transform.Find(ReplayButtons.WatchName));

        foreach (var size in new[] { new Vector2(1280, 720), new Vector2(1920, 1080) })
            foreach (bool doubler in new[] { true, false })
            {
                string what = $"{size.X}x{size.Y}, doubler {(doubler ? "shown" : "hidden")}";
                g.Rt.ScreenSize = size;
                gm.CashDoublerButton!.SetActive(doubler);
                // One step lets the layout take up the new size and the changed button before any
                // rectangle is read.
                g.Session.Step();
                var buttons = row.GetComponentsInChildren<Button>()
                    .Where(b => b.Owner.ActiveInHierarchy)
                    .Select(b => (b.Owner.Name, Rect: b.Owner.GetComponent<UIRect>()!.ScreenRect)).ToList();
                // Pins the count, so a button that fails to appear cannot pass the geometry checks
                // by its absence.
                Assert.Equal(doubler ? 6 : 5, buttons.Count);
                var area = board.ScreenRect;
                foreach (var (name, rect) in buttons)
                    Assert.True(Inside(rect, area), $"{what}: {name} at {rect} is off the board at {area}");
                // Starting b at a + 1 compares each pair once and never a button with itself: six
                // buttons make 15 pairs, five make 10.
                for (int a = 0; a < buttons.Count; a++)
                    for (int b = a + 1; b < buttons.Count; b++)
                        Assert.False(Overlap(buttons[a].Rect, buttons[b].Rect), $"{what}: {buttons[a].Name} and {buttons[b].Name} overlap");
            }
    }
}
