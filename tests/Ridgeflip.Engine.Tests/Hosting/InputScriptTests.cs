/*
 * Checks that input scripts parse, play and record against a real World, with a fake set of
 * controls in place of a game's. InputScript.Parse turns text into steps, a ScriptPlayer added as
 * a system feeds them to the controls as time passes, and a ScriptRecorder watches the same
 * controls and builds steps again. The fake logs each change with the time since the scene
 * started, so one list of strings proves order, timing and effect together.
 */
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Tests.Core;

namespace Ridgeflip.Engine.Tests.Hosting;

public class InputScriptTests : IDisposable
{
    private sealed class Controls : IScriptControls
    {
        /// <summary>
        /// The keys double as the list of known names: SetControl refuses a name that is missing
        /// here and logs nothing for it.
        /// </summary>
        public readonly Dictionary<string, bool> Held = new() { ["throttle"] = false, ["brake"] = false };
        public readonly List<string> Log = new();
        /// <summary>
        /// Stays at 0 until a test replaces it, so set it before the world runs or the log shows
        /// 0.00.
        /// </summary>
        public Func<double> Clock = () => 0;
        public IReadOnlyList<string> ControlNames => ["throttle", "brake"];
        public bool SetControl(string name, bool down)
        {
            if (!Held.ContainsKey(name)) return false;
            Held[name] = down;
            Log.Add($"{Clock():0.00} {name} {down}");
            return true;
        }
        public bool IsControlDown(string name) => Held.TryGetValue(name, out var d) && d;
    }

    private readonly World w = new();
    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData("1.0 press", "expected 'TIME ACTION NAME'")]
    [InlineData("x press throttle", "expected 'TIME ACTION NAME'")]
    [InlineData("1.0 hold throttle", "unknown action 'hold'")]
    [InlineData("1.0 key Esc", "unknown key 'Esc'")]
    [InlineData("scene three", "expected 'scene N'")]
    public void Bad_lines_are_refused_with_their_line_number(string line, string message)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse("# header\nscene 0\n" + line, "ride.input"));
        Assert.StartsWith("ride.input:3: ", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Steps_run_at_their_time_after_their_scene_starts_and_a_reload_restarts_the_clock()
    {
        w.Scenes.Add(0, _ => { }).Add(1, _ => { });
        var c = new Controls();
        c.Clock = () => w.Rt.Time.UnscaledElapsed - w.Rt.Scenes.SceneStartUnscaled;
        var steps = InputScript.Parse("""
            scene 0
            0.5 press throttle   # comments are allowed
            1.0 release throttle
            scene 1
            0.25 press brake
            scene 1
            0.25 release brake
            """);
        w.Rt.AddSystem(new ScriptPlayer(steps, c));
        w.Rt.Scenes.LoadNow(0);
        w.Seconds(2);
        w.Rt.Scenes.Load(1);
        w.Seconds(1);
        // The script's second "scene 1" block belongs to this reload. The clock restarts with it,
        // so both brake steps log 0.25.
        w.Rt.Scenes.Reload();
        w.Seconds(1);
        Assert.Equal(["0.50 throttle True", "1.00 throttle False", "0.25 brake True", "0.25 brake False"], c.Log);
    }

    [Fact]
    public void A_recording_played_back_records_the_same_script()
    {
        w.Scenes.Add(0, _ => { }).Add(1, _ => { });
        var c = new Controls();
        var original = InputScript.Parse("scene 0\n0.500 press throttle\n1.250 press brake\n1.500 release throttle\nscene 1\n0.100 release brake\n0.300 key Escape\n");
        w.Rt.AddSystem(new ScriptPlayer(original, c));
        var rec = w.Rt.AddSystem(new ScriptRecorder(c));
        rec.Attach(w.Rt);
        w.Rt.Scenes.LoadNow(0);
        w.Seconds(2);
        w.Rt.Scenes.Load(1);
        w.Seconds(1);
        // Comparing formatted text checks times, actions, names and scene lines at once.
        Assert.Equal(InputScript.Format(original), InputScript.Format(rec.Steps));
    }
}
