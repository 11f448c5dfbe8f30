/*
 * Checks the set pieces placed along a track, both in running games and as plain data. One test
 * starts two levels and looks at where the pieces ended up. The others hand single entries to
 * SetPieceLayer.Problems, or a tag with its components to VolumeCheck.Problem, and compare the
 * faults returned. Those data checks need no game: the entry theories share two small fixed paths,
 * a 500 m flat and one with a step, so the expected distances can be worked out by hand.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Tests;

public class SetPieceLayerTests
{
    [Fact]
    public void A_tracks_set_pieces_stand_on_its_ground_in_every_mode_that_rides_it_and_none_crashes_the_rider()
    {
        // Each pair is mode and level in the form --start takes, so (2, 1) becomes "2:1". A game
        // is built and disposed within each pass, which keeps one level's objects out of the
        // searches made in the next.
        foreach (var (mode, level) in new[] { (1, 1), (2, 1) })
        {
            using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", $"{mode}:{level}", "--run-for", "30"]));
            // The scene number alone is not enough to go on: the level manager and the rider's car
            // must exist too before the searches below mean anything.
            g.RunUntil(() => g.Scene == 3 && LevelManager.inst != null && Car_Controller.instance != null, 15, "scene 3");
            Assert.NotNull(SceneObject.Find("SetPieces"));
            var hold = g.Rt.FindFirst<CarStopOnFinnish>();
            Assert.NotNull(hold);
            // The expected height is worked out from the ground under the piece's own x, not from
            // a fixed number, so the check still holds if the piece is moved along the track. It
            // should stand 2.5 m above the ground, within 0.1 m.
            Assert.Equal(Track.GroundAt(hold!.Transform.Position.X) + 2.5f, hold.Transform.Position.Y, 0.1f);
            // Every trigger the rider rides through is one its body passes.
            var triggers = g.Rt.FindAll<Collider>().Where(c => c.IsTrigger && c.Owner.Transform.Root.Owner.Name == "SetPieces").ToList();
            Assert.NotEmpty(triggers);
            // The owner's tag decides whether touching a trigger counts as a crash. The object's
            // name is passed as the failure message, so a bad tag can be traced to its piece.
            Assert.All(triggers, c => Assert.False(BodyTrigger.Crashes(c.Owner.Tag, trigger: true), c.Owner.Name));
        }
    }

    /// <summary>
    /// The 500 m length is what the rows below count against: a stable at 510 is off the track, and
    /// a hold at 490 with length 20 ends at 510, past the end.
    /// </summary>
    private static readonly TrackPath Straight = new([new Vector2(0, 0), new Vector2(500, 0)]);

    // Each row: one entry as JSON, and the fault the check names (null: sound).
    public static TheoryData<string, string?> Entries => new()
    {
        { """{ "kind": "punch", "at": 120 }""", null },
        { """{ "kind": "clouds", "at": 0, "length": 600, "value": 0.5 }""", null },            // the sky may run a little past the end
        { """{ "kind": "catapult", "at": 10 }""", "pieces[0].kind: unknown kind 'catapult'" },
        { """{ "kind": "stable", "at": 510 }""", "pieces[0].at: 510 is not on the track" },
        { """{ "kind": "stable", "at": -1 }""", "pieces[0].at: -1 is not on the track" },
        { """{ "kind": "strip", "at": 10, "length": 5, "value": 4 }""", "pieces[0].value: 4 is outside 1 to 3" },
        { """{ "kind": "strip", "at": 10, "value": 2 }""", "pieces[0].length: a strip spans a stretch" },
        { """{ "kind": "hold", "at": 490, "length": 20 }""", "pieces[0].length: the stretch runs past the track's end" },
        { """{ "kind": "punch", "at": 10, "z": -3 }""", "pieces[0].z: a punch acts on the bike" },
        { """{ "kind": "stable", "at": 10, "value": 1 }""", "pieces[0].value: a stable takes no value" },
        { """{ "kind": "drums", "at": 10, "count": 40 }""", "pieces[0].count: 40 is outside 1 to 12" },
        { """{ "kind": "crane", "at": 10, "up": 900 }""", "pieces[0].up: 900 is outside" },
        { """{ "kind": "carrier", "at": 10, "length": 30, "speed": 12 }""", null },
        { """{ "kind": "carrier", "at": 10, "length": 5 }""", "pieces[0].length: a carrier moves the bike at least its deck's length" },
        { """{ "kind": "carrier", "at": 10, "length": 30, "speed": 40 }""", "pieces[0].speed: 40 is outside 2 to 25" },
        { """{ "kind": "carrier", "at": 480, "length": 15 }""", "pieces[0].length: the carrier's far end runs past the track's end" },
        { """{ "kind": "punch", "at": 10, "speed": 5 }""", "pieces[0].speed: a punch does not travel" },
    };

    // Flat to 100 m, a 2 m step up, flat again: a carrier's deck must lie on level ground at both its ends.
    private static readonly TrackPath Step = new([new Vector2(0, 0), new Vector2(100, 0), new Vector2(100.5f, 2), new Vector2(500, 2)]);

    /// <summary>
    /// The deck takes up 8 m from each end point. At 95 it would cover 95 to 103 and cross the step
    /// at 100; from 20 with length 77 the far end covers 97 to 105 and crosses it as well. From 20
    /// with length 90 the ends cover 20 to 28 and 110 to 118, both level although at different
    /// heights.
    /// </summary>
    [Theory]
    [InlineData(20, 90, null)]          // home and far end both on the flats, the step between
    [InlineData(95, 30, "pieces[0].at: the carrier's deck needs level ground at 95 to 103 m")]
    [InlineData(20, 77, "pieces[0].length: the carrier's deck needs level ground at 97 to 105 m")]
    public void A_carrier_boards_and_sets_down_only_on_level_ground(float at, float length, string? fault)
    {
        var file = new SetPieceFile { Pieces = [new SetPieceEntry { Kind = "carrier", At = at, Length = length }] };
        var problems = SetPieceLayer.Problems(file, Step);
        // A sound entry must give no problems at all. A bad one needs at least one problem that
        // starts with the expected text, so further problems beside it do not fail the test.
        if (fault == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.StartsWith(fault, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void The_content_check_names_each_bad_entry_by_its_place(string entry, string? fault)
    {
        // With two dollar signs single braces stay literal JSON and the doubled ones insert the
        // entry. The list holds one entry, which is why the expected faults name pieces[0].
        var file = System.Text.Json.JsonSerializer.Deserialize<SetPieceFile>($$"""{ "pieces": [ {{entry}} ] }""")!;
        var problems = SetPieceLayer.Problems(file, Straight);
        if (fault == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.StartsWith(fault, StringComparison.Ordinal));
    }

    // Each row: the object's tag, its components (type, trigger), and the fault (null: sound).
    public static TheoryData<string, (string, bool)[], string?> Volumes => new()
    {
        { "Untagged", [("BoxCollider", true), ("StablePoint", false)], null },
        { "animatorEnabler1", [("BoxCollider", true), ("ForcefullyStable", false)], null },   // a switch the rider passes
        { "Rock", [("BoxCollider", true), ("SpeedIncreasor", false)], "tagged 'Rock' would crash the rider" },
        { "Untagged", [("BoxCollider", false), ("FreezeBike", false)], "needs a trigger collider" },
        { "Untagged", [("FreezeBike", false)], "needs a trigger collider" },
        { "Rock", [("BoxCollider", false)], null },                                           // no volume, no rule
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void A_volume_in_content_needs_a_trigger_and_a_tag_the_rider_passes(string tag, (string, bool)[] components, string? fault)
    {
        // The rule needs just the tag and the component list, so no scene is built. Each pair
        // gives a component's type name and whether it is a trigger.
        var problem = VolumeCheck.Problem(tag, components);
        if (fault == null) Assert.Null(problem);
        else Assert.Contains(fault, problem);
    }
}
