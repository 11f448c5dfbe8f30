/*
 * Checks GameCatalogue.SceneFor, which turns a mode and level into a scene number. Sample pairs
 * pin single answers, out-of-range pairs must give null, and the last two tests walk whole modes
 * to check how tracks are shared out.
 */
namespace Ridgeflip.Tests;

public class CatalogueTests
{
    [Theory]
    [InlineData(5, 1, 13)]
    [InlineData(5, 6, 13)]
    [InlineData(5, 31, 13)]
    [InlineData(5, 21, 32)]
    [InlineData(2, 11, 8)]
    [InlineData(2, 16, 33)]
    [InlineData(2, 40, 32)]
    [InlineData(3, 40, 32)]
    [InlineData(3, 10, 42)]
    [InlineData(3, 11, 3)]
    [InlineData(4, 13, 42)]
    [InlineData(1, 40, 42)]
    [InlineData(6, 7, 49)]
    public void Levels_map_to_their_build_index(int mode, int level, int scene)
        => Assert.Equal(scene, GameCatalogue.SceneFor(mode, level));

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 41)]
    [InlineData(4, 26)]
    [InlineData(5, 41)]
    [InlineData(7, 1)]
    public void Levels_outside_a_mode_have_no_scene(int mode, int level) => Assert.Null(GameCatalogue.SceneFor(mode, level));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_first_three_modes_each_use_every_track_exactly_once(int mode)
    {
        var scenes = Enumerable.Range(1, 40).Select(l => GameCatalogue.SceneFor(mode, l)!.Value).OrderBy(s => s);
        // Scenes 3 to 42 are forty values, so a sorted match over forty levels rules out both a
        // gap and a repeat.
        Assert.Equal(Enumerable.Range(3, 40), scenes);
    }

    [Fact]
    public void The_fourth_mode_uses_25_distinct_tracks_and_the_fifth_only_tracks_13_to_32()
    {
        var fruit = Enumerable.Range(1, 25).Select(l => GameCatalogue.SceneFor(4, l)!.Value).ToList();
        Assert.Equal(25, fruit.Distinct().Count());
        Assert.All(fruit, s => Assert.InRange(s, 3, 42));
        var sky = Enumerable.Range(1, 40).Select(l => GameCatalogue.SceneFor(5, l)!.Value).ToList();
        Assert.All(sky, s => Assert.InRange(s, 13, 32));
        // Tracks 13 to 22 come three times each, which takes 30 of the 40 levels; the other ten
        // levels fall on 23 to 32.
        Assert.All(Enumerable.Range(13, 10), t => Assert.Equal(3, sky.Count(s => s == t)));
    }
}
