/*
 * Checks keyframe clips in three settings: sampled and validated in memory, played by an animator
 * on a scene object, and read from JSON on disk. Swing builds a fresh three-key clip for the tests
 * that need a valid one. xUnit creates a new instance of the class for each test case, so each
 * gets its own world, disposed afterwards; only the animator test advances it.
 */
using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Tests.Core;

namespace Ridgeflip.Engine.Tests.Animation;

public class KeyframeClipTests : IDisposable
{
    private readonly World w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// The 270 degree turn tells plain linear blending from shortest-arc blending: halfway gives
    /// 135, where the shorter way round would give -45. The last key leaves Rotation unset, so the
    /// angle returns to 0.
    /// </summary>
    private static KeyframeClip Swing(bool loop) => new()
    {
        Name = "swing", Loop = loop,
        Keys =
        [
            new Keyframe { Time = 0 },
            new Keyframe { Time = 1, Position = new Vector3(2, 0, 0), Rotation = new Vector3(0, 0, 270) },
            new Keyframe { Time = 2, Position = new Vector3(2, 4, 0), Scale = 3 },
        ],
    };

    // Each row: time, whether the clip loops, the x and y offset and the z angle it gives.
    public static TheoryData<float, bool, float, float, float> Samples => new()
    {
        { 0.5f, false, 1, 0, 135 },    // halfway to the second key; angles blend past half a turn
        { 1.5f, false, 2, 2, 135 },
        { 5f, false, 2, 4, 0 },         // held at the last key
        { 2.5f, true, 1, 0, 135 },      // looped back into the first span
        { -1f, false, 0, 0, 0 },        // before the start: the first key
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_clip_blends_linearly_between_keys(float t, bool loop, float x, float y, float z)
    {
        // Looping wraps at the last key's time: 2.5 in a clip of length 2 samples as 0.5, giving x
        // 1 and angle 135.
        var (offset, euler, _) = Swing(loop).Sample(t);
        Assert.Equal(x, offset.X, 3);
        Assert.Equal(y, offset.Y, 3);
        Assert.Equal(z, euler.Z, 3);
    }

    // Each row: the keys as (time, scale) and the fault the check names.
    public static TheoryData<float[], string> BadKeys => new()
    {
        { [], "no keys" },
        { [0.5f, 1f], "must be at t 0" },
        { [0, 1, 1], "does not come after" },
        { [0, float.NaN], "outside 0 to 3600" },
        { [0, 1, -200], "outside 0 to 3600" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void The_content_check_names_a_bad_clip(float[] times, string fault)
    {
        // Each number becomes the time of one key. In the row 0, 1, -200 the last time is also out
        // of order, yet the range fault is the one expected.
        var clip = new KeyframeClip { Name = "bad", Keys = times.Select(t => new Keyframe { Time = t }).ToArray() };
        Assert.Contains(fault, clip.Check());
        // A valid clip gives null, not an empty string.
        Assert.Null(Swing(false).Check());
    }

    [Fact]
    public void An_animator_moves_its_object_from_rest_only_while_enabled_and_by_its_state()
    {
        var o = new SceneObject("crane");
        o.Transform.Position = new Vector3(10, 1, 0);
        var anim = o.AddComponent<Animator>();
        // Offsets are added to this pose, so the position must be set first.
        anim.SetRestPose();
        anim.AddClip(Swing(false));
        anim.AddClip(new KeyframeClip { Name = "drop", Keys = [new Keyframe { Time = 0 }, new Keyframe { Time = 1, Position = new Vector3(0, -1, 0) }] });
        anim.Enabled = false;
        w.Seconds(1);
        Assert.Equal(new Vector3(10, 1, 0), o.Transform.Position);

        anim.Enabled = true;
        // Swing plays without a Play call. Half a second gives offset 1, so x is 10 + 1 = 11.
        w.Seconds(0.5);
        Assert.Equal(11, o.Transform.Position.X, 1);
        anim.Enabled = false;
        w.Seconds(1);
        Assert.Equal(11, o.Transform.Position.X, 1);

        anim.Enabled = true;
        anim.Play("drop");
        w.Seconds(2);
        Assert.True(anim.ClipDone);
        // The offset is taken from rest, not from where swing stopped: (10, 1, 0) + (0, -1, 0),
        // with no trace of x 11.
        Assert.Equal(new Vector3(10, 0, 0), o.Transform.Position, new Near(0.01f));
    }

    [Fact]
    public void A_named_clip_file_is_read_and_a_bad_one_names_its_file()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "animations"));
            File.WriteAllText(Path.Combine(dir.FullName, "animations", "bob.json"), """{ "loop": true, "keys": [ { "t": 0 }, { "t": 2, "pos": [0, 1, 0] } ] }""");
            File.WriteAllText(Path.Combine(dir.FullName, "animations", "odd.json"), """{ "keys": [ { "t": 0, "wobble": 1 } ] }""");
            var bob = KeyframeClip.ByName(dir.FullName, "bob");
            // The JSON holds no name, so "bob" comes from the file name; the length is the last
            // key's time.
            Assert.Equal(("bob", true, 2f), (bob.Name, bob.Loop, bob.Length));
            var odd = Assert.Throws<FormatException>(() => KeyframeClip.ByName(dir.FullName, "odd"));
            Assert.Contains("odd.json", odd.Message);
            Assert.Contains("wobble", odd.Message);
            // A missing file must also give FormatException, since Assert.Throws accepts only the
            // exact type.
            Assert.Contains("no such animation", Assert.Throws<FormatException>(() => KeyframeClip.ByName(dir.FullName, "gone")).Message);
        }
        finally { dir.Delete(recursive: true); }
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within tolerance count as equal, so they must share one hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
