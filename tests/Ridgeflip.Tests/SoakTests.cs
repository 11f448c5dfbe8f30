using System.Globalization;
using Xunit.Abstractions;

namespace Ridgeflip.Tests;

/// <summary>
/// Random play over every mode, short here; for a long one set RIDGEFLIP_SOAK_SECONDS to the game seconds
/// wanted (and RIDGEFLIP_SOAK_SEED to pick another run), then run this class alone (see the README).
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    private static double Seconds => double.TryParse(Environment.GetEnvironmentVariable("RIDGEFLIP_SOAK_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 600;
    private static int Seed => int.TryParse(Environment.GetEnvironmentVariable("RIDGEFLIP_SOAK_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 20270102;

    [Fact]
    public void Random_play_over_every_mode_raises_nothing_leaks_nothing_and_keeps_the_store_sound()
    {
        using var d = new TempDir();
        var f = Soak.Run(Seed, Seconds, d.Path);
        output.WriteLine(f.ToString());
        string context = $"{f}\nlast steps:\n{f.LastSteps}";

        Assert.True(f.Errors.Count == 0, $"error lines:\n{string.Join("\n", f.Errors.Take(20))}\n{context}");
        Assert.True(f.Stuck == 0, $"the soak got stuck {f.Stuck} time(s):\n{string.Join("\n", f.StuckAt)}\n{f}");
        Assert.Equal("ok", f.Integrity);
        // Every mode was played, and each way out of a level was taken.
        Assert.Equal(GameCatalogue.Modes.Select(m => m.Number).Order(), f.Played.Select(p => p.Mode).Distinct().Order());
        Assert.All(f.Chains, c => Assert.True(c.Value > 0, $"never left a level by {c.Key}\n{context}"));
        Assert.True(f.StaleStatics.Count == 0, $"still holding destroyed objects: {string.Join(", ", f.StaleStatics)}\n{f}");
        // Flat: levels come and go, what they leave behind must not pile up.
        Assert.True(f.ManagedEnd - f.ManagedStart < 64L << 20, $"managed memory grew by {(f.ManagedEnd - f.ManagedStart) / 1048576.0:0.0} MB\n{context}");
    }
}
