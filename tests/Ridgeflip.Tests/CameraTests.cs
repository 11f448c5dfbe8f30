/*
 * Exercises the game's camera behaviours in a live runtime with physics: the follow camera, the
 * trigger volumes that reshape it, the intro and orbit cameras, and props that turn to face
 * something. CameraScene builds the rig and steps it at 1/60 s. The tests add volumes or cameras,
 * move the target, the player or the pointer, run frames and read back transforms and settings.
 * Some switches are statics, such as the crash flag, so the scene resets the game state both when
 * it is built and when it is disposed.
 */
using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Tests;

/// <summary>
/// A camera rig laid out like the level scenes' (follow camera, animator and camera on the rig, the mount
/// as child 0 with the drawing camera under it, child 1 hidden at the finish), a followed point, and a
/// small "Player" body that can be put inside trigger volumes. Stepped at 60 frames a second.
/// </summary>
public sealed class CameraScene : IDisposable
{
    public readonly Runtime Rt;
    public readonly SceneObject Rig;
    public readonly SmoothFollow Follow;
    public readonly Camera DrawingCamera;
    public readonly Transform Target;
    public readonly SceneObject Player;

    public CameraScene()
    {
        Log.Reset();
        Log.Quiet = true;
        GameState.ResetStatics();
        Rt = new Runtime();
        PhysicsWorld.Install(Rt);
        using (Rt.BeginBuild())
        {
            Rig = new SceneObject("CameraRig");
            Follow = Rig.AddComponent<SmoothFollow>();
            Rig.AddComponent<Animator>();
            Rig.AddComponent<Camera>();
            var mount = new SceneObject("Mount");
            mount.Transform.SetParent(Rig.Transform);
            var cam = new SceneObject("Camera");
            cam.Transform.SetParent(mount.Transform);
            DrawingCamera = cam.AddComponent<Camera>();
            // The rig carries a camera of its own; this depth sets the drawing camera apart from
            // it, and the tests expect this one to be the active view.
            DrawingCamera.Depth = 1;
            new SceneObject("HideAtFinish").Transform.SetParent(Rig.Transform);

            var t = new SceneObject("CameraTarget");
            t.Transform.Position = new Vector3(0, 1, 0);
            // Like the bike's camera target: turned so that "behind" is toward the viewer (+z).
            t.Transform.Rotation = MathX.FromEuler(0, 180, 0);
            Target = t.Transform;
            Follow.target = Target;

            Player = new SceneObject("PlayerBody") { Tag = "Player" };
            // Parked far from x = 10 and beyond, where the tests put their volumes, so nothing is
            // entered before RideTo.
            Player.Transform.Position = new Vector3(-100, 0, 0);
            // Kinematic, because there is no ground here: gravity must not carry the body away
            // from where RideTo puts it.
            Player.AddComponent<RigidBody>().IsKinematic = true;
            Player.AddComponent<BoxCollider>();
        }
        Rt.Frame(1.0 / 60);
    }

    /// <summary>A trigger volume of the given kind, 4 m wide, at x.</summary>
    public T Volume<T>(float x) where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.Transform.Position = new Vector3(x, 0, 0);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4, 4, 1);
        return o.AddComponent<T>();
    }

    /// <summary>Puts the player body inside the volume at x and lets the physics notice.</summary>
    public void RideTo(float x)
    {
        // The body jumps straight to x, so it does not travel through volumes that lie on the way.
        Player.Transform.Position = new Vector3(x, 0, 0);
        Frames(3);
    }

    /// <summary>
    /// The callback follows its frame, so a target or pointer moved in it takes effect one frame
    /// later.
    /// </summary>
    public void Frames(int n, Action? each = null)
    {
        for (int i = 0; i < n; i++) { Rt.Frame(1.0 / 60); each?.Invoke(); }
    }

    public void Seconds(double s, Action? each = null) => Frames((int)Math.Round(s * 60), each);

    public void Dispose()
    {
        Rt.Dispose();
        GameState.ResetStatics();
    }
}

public class CameraTests
{
    /// <summary>
    /// Distance on the ground plane only, since the follow camera's height is a setting of its own
    /// and is checked separately.
    /// </summary>
    private static float Horizontal(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void Follow_camera_settles_behind_and_above_a_moving_target_and_freezes_after_a_crash()
    {
        using var s = new CameraScene();
        s.Follow.distance = 9.5f;
        s.Follow.height = 2.4f;
        // Start well off: the rig must ease its yaw round to the viewer's side and its height down.
        s.Rig.Transform.Position = new Vector3(30, 20, -30);

        var worst = 0f;
        s.Seconds(20, () =>
        {
            // 8 m/s along x, which makes 160 m over the 20 s: the rig has to settle while the
            // target keeps moving.
            s.Target.Position += new Vector3(8f / 60, 0, 0);
            // The first 5 s do not count: the rig starts at y = 20 and needs time to come down to
            // 1 + 2.4 = 3.4.
            if (s.Rt.Time.Elapsed > 5) worst = Math.Max(worst, Math.Abs(s.Rig.Transform.Position.Y - (s.Target.Position.Y + 2.4f)));
        });

        var rig = s.Rig.Transform;
        Assert.Equal(9.5f, Horizontal(rig.Position, s.Target.Position), 2);
        Assert.True(worst < 0.05f, $"height strayed by {worst}");
        // The target is turned 180 degrees, so behind it is +z. With a distance of 9.5, more than
        // 9.4 along z leaves at most about 1.4 m of sideways offset.
        Assert.True(rig.Position.Z > s.Target.Position.Z + 9.4f, $"rig not on the viewer's side: {rig.Position}");
        var toTarget = Vector3.Normalize(s.Target.Position - rig.Position);
        Assert.True(Vector3.Dot(rig.Forward, toTarget) > 0.999f, "rig does not look at the target");

        Car_Controller.crashed = true;
        var frozen = rig.Position;
        // The target now rises as well as moving on, so a rig that still followed in either
        // distance or height would shift. The comparison below is exact.
        s.Seconds(2, () => s.Target.Position += new Vector3(8f / 60, 0.05f, 0));
        Assert.Equal(frozen, rig.Position);
    }

    /// <summary>
    /// Outcomes are named here and turned into numbers inside the test, because most of them depend
    /// on the distance the rig starts with.
    /// </summary>
    public enum Expect { Unchanged, Top, Normal, PulledBack, ClosedIn, ClosedInTwice }

    [Theory]
    [InlineData(nameof(CameraAngleChanger), "Player", 1, true, Expect.Top)]
    [InlineData(nameof(CameraAngleChangeNormal), "Player", 1, true, Expect.Normal)]
    [InlineData(nameof(MaximizeeDistance), "Player", 1, true, Expect.PulledBack)]
    [InlineData(nameof(MinimizeDistance), "Player", 1, true, Expect.ClosedIn)]
    [InlineData(nameof(MinimizeDistance), "Player", 2, true, Expect.ClosedInTwice)]
    [InlineData(nameof(MinimizeDistance), "Untagged", 1, true, Expect.Unchanged)]
    [InlineData(nameof(MaximizeeDistance), "Player", 1, false, Expect.Unchanged)]
    [InlineData(nameof(CameraAngleChanger), "Player", 1, false, Expect.Unchanged)]
    public void Camera_volumes_reshape_the_follow_camera(string kind, string tag, int volumes, bool followLive, Expect expect)
    {
        using var s = new CameraScene();
        s.Player.Tag = tag;
        var type = typeof(SmoothFollow).Assembly.GetType("Ridgeflip." + kind)!;
        for (int i = 0; i < volumes; i++)
        {
            var o = new SceneObject(kind);
            // Volumes are 4 m wide and 6 m apart: the first spans 8 to 12 and the second 14 to 18,
            // so the player leaves one before entering the next.
            o.Transform.Position = new Vector3(10 + 6 * i, 0, 0);
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(4, 4, 1);
            o.AddComponent(type);
        }
        // Clears the static reference after the rig is built; the volumes must then leave this
        // follow camera as it was.
        if (!followLive) SmoothFollow.ins = null;

        float d0 = s.Follow.distance, h0 = s.Follow.height;
        for (int i = 0; i < volumes; i++) s.RideTo(10 + 6 * i);
        // Two more seconds inside the last volume would reveal one that keeps changing the
        // distance instead of acting once per entry.
        s.Seconds(2);

        // Distance changes are relative and add up, while heights are absolute: two closing
        // volumes take 2 * 2.09 = 4.18 off the distance, yet the height is 4 after one or two.
        var (distance, height) = expect switch
        {
            Expect.Top => (d0, 10f),
            Expect.Normal => (d0, 3f),
            Expect.PulledBack => (d0 + 2.19f, 3f),
            Expect.ClosedIn => (d0 - 2.09f, 4f),
            Expect.ClosedInTwice => (d0 - 4.18f, 4f),
            _ => (d0, h0),
        };
        Assert.Equal(distance, s.Follow.distance, 3);
        Assert.Equal(height, s.Follow.height, 3);
    }

    [Fact]
    public void Zoom_out_volume_holds_the_camera_out_while_it_exists()
    {
        using var s = new CameraScene();
        var volume = s.Volume<ZoomOutDistance>(10);
        s.Follow.distance = 9.5f;
        s.RideTo(10);
        Assert.InRange(s.Follow.distance, 15f, 15.2f);

        // Whatever lowers it, the next repetition puts it back.
        s.Follow.distance = 8f;
        // Nine frames must be enough for the repetition to come round, which limits how long its
        // period may be.
        s.Seconds(0.15);
        Assert.InRange(s.Follow.distance, 15f, 15.2f);

        // One frame lets the removal take effect before the distance is lowered. After that
        // nothing may raise it for a whole second, far longer than the 0.15 s that was enough
        // above.
        SceneObject.Destroy(volume.Owner);
        s.Frames(1);
        s.Follow.distance = 8f;
        s.Seconds(1);
        Assert.Equal(8f, s.Follow.distance);
    }

    [Theory]
    [InlineData(nameof(zoomInDistance))]
    [InlineData(nameof(ZoomInFieldOfViewDistance))]
    [InlineData(nameof(ZoomOutFieldOfViewDistance))]
    public void Easing_zoom_volumes_approach_their_framing_gradually_and_stop_with_the_volume(string kind)
    {
        using var s = new CameraScene();
        s.Follow.distance = 10f;
        s.DrawingCamera.FieldOfView = 45f;
        var type = typeof(SmoothFollow).Assembly.GetType("Ridgeflip." + kind)!;
        var o = new SceneObject(kind);
        o.Transform.Position = new Vector3(10, 0, 0);
        o.AddComponent<BoxCollider>().IsTrigger = true;
        o.AddComponent(type);
        // One kind works on the follow distance, the other two on the drawing camera's field of
        // view; a single reader lets the checks below serve them all.
        Func<float> read = kind == nameof(zoomInDistance) ? () => s.Follow.distance : () => s.DrawingCamera.FieldOfView;
        float wanted = kind switch { nameof(zoomInDistance) => 7f, nameof(ZoomInFieldOfViewDistance) => 35f, _ => 60f };
        float start = read();

        s.RideTo(10);
        s.Seconds(0.5);
        float early = read();
        Assert.True(Math.Abs(early - start) > 0.01f, "nothing changed");
        // About half a second in, the value must have moved but still be more than 0.5 short of
        // its goal, which rules out a jump. The 3 s that follow must bring it there to three
        // decimals.
        Assert.True(Math.Abs(early - wanted) > 0.5f, $"{kind} jumped straight to {early}");

        s.Seconds(3);
        Assert.Equal(wanted, read(), 3);

        SceneObject.Destroy(o);
        s.Frames(1);
        // 12 is not the goal of 7, and 50 is neither 35 nor 60, so an easing that outlived its
        // volume would pull the value away again.
        if (kind == nameof(zoomInDistance)) s.Follow.distance = 12f; else s.DrawingCamera.FieldOfView = 50f;
        float left = read();
        s.Seconds(1);
        Assert.Equal(left, read());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Intro_camera_holds_the_rig_until_it_ends_and_never_plays_on_a_respawn(bool respawn)
    {
        using var s = new CameraScene();
        // Set before the intro object exists, so the flag is in place whenever the intro's
        // start-up reads it.
        MenuManager.isRespawn = respawn;
        var rigAnimator = s.Rig.GetComponent<Animator>()!;
        var introObject = new SceneObject("IntroCamera");
        var introCamera = introObject.AddComponent<Camera>();
        // Higher than the drawing camera's depth of 1, so the intro takes the view while it is
        // enabled.
        introCamera.Depth = 5;
        var intro = introObject.AddComponent<CameraaaaEnabler>();
        intro.cameraaaaa = s.Rig;
        intro.animms = rigAnimator;
        s.Frames(2);

        if (respawn)
        {
            Assert.False(introObject.ActiveSelf);
            Assert.Same(s.DrawingCamera, Camera.Active(s.Rt));
            // Nothing is left waiting to hand the view over later.
            s.Seconds(3);
            Assert.Same(s.DrawingCamera, Camera.Active(s.Rt));
            return;
        }

        Assert.Same(introCamera, Camera.Active(s.Rt));
        // While the intro has the view, the drawing camera and the rig's animator are both held
        // off.
        Assert.False(s.DrawingCamera.Enabled);
        Assert.False(rigAnimator.Enabled);

        // Called directly to end the intro: it gives the view back to the drawing camera, wakes
        // the rig's animator and hides the intro object.
        intro.EnebalerMainCamera();
        s.Frames(1);
        Assert.Same(s.DrawingCamera, Camera.Active(s.Rt));
        Assert.True(rigAnimator.Enabled);
        Assert.False(introObject.ActiveSelf);
    }

    /// <summary>An orbit camera around the origin, the pointer at the middle of the window.</summary>
    private static (CameraScene scene, BikeRotationScript orbit) Orbit()
    {
        var s = new CameraScene();
        var pivot = new SceneObject("Pivot").Transform;
        var o = new SceneObject("Orbit");
        var orbit = o.AddComponent<BikeRotationScript>();
        orbit.target = pivot;
        // The pointer is placed and one frame run before any drag, so that a drag starts from here
        // and not with a jump from elsewhere.
        s.Rt.Input.MousePosition = new Vector2(640, 360);
        s.Frames(1);
        return (s, orbit);
    }

    /// <summary>
    /// Brings the Euler angle from 0..360 into -180..180, so it can be compared with a negative
    /// limit: 340 becomes -20.
    /// </summary>
    private static float Pitch(Transform t) { float x = t.EulerAngles.X; return x > 180 ? x - 360 : x; }

    [Theory]
    [InlineData(false, 30f, -20f)]
    [InlineData(false, -30f, 80f)]
    [InlineData(true, 30f, -20f)]
    [InlineData(true, -30f, 80f)]
    public void Orbit_camera_keeps_its_vertical_angle_within_limits_however_far_it_is_dragged(bool touch, float dyPerFrame, float limit)
    {
        var (s, orbit) = Orbit();
        // The scene came out of a tuple, so this second variable is what disposes it at the end of
        // the test.
        using var _ = s;
        var input = s.Rt.Input;
        var p = new Vector2(640, 360);
        if (!touch) input.SetMouse(true);
        s.Seconds(3, () =>
        {
            // 30 px a frame over 180 frames makes 5400 px, far more than it takes to reach either
            // limit.
            p.Y += dyPerFrame;
            // The id stays 7 in every frame, so the points read as one finger being dragged and
            // not as a series of new touches.
            if (touch) { input.Touches.Clear(); input.Touches.Add((7, p)); }
            else input.MousePosition = p;
        });
        var t = orbit.Transform;
        Assert.Equal(limit, Pitch(t), 2);
        // The pivot is at the origin, so the length of the position is the orbit distance, which
        // the drag must not change.
        Assert.Equal(1.5f, t.Position.Length(), 3);
        Assert.True(Vector3.Dot(t.Forward, Vector3.Normalize(-t.Position)) > 0.999f, "not looking at the target");
    }

    [Fact]
    public void Orbit_camera_spin_eases_out_after_the_drag_and_the_pointer_alone_does_nothing()
    {
        var (s, orbit) = Orbit();
        using var _ = s;
        var input = s.Rt.Input;
        var t = orbit.Transform;

        // Moving the mouse without the button held must not turn the view.
        float yaw0 = t.EulerAngles.Y;
        s.Frames(20, () => input.MousePosition += new Vector2(15, 0));
        Assert.Equal(yaw0, t.EulerAngles.Y, 3);

        input.SetMouse(true);
        s.Frames(20, () => input.MousePosition += new Vector2(30, 0));
        input.SetMouse(false);

        var steps = new List<float>();
        float last = t.EulerAngles.Y;
        s.Seconds(4, () =>
        {
            float y = t.EulerAngles.Y;
            // Takes the shorter way round between two yaws, so passing 360 does not look like a
            // huge step. From 359 to 1: -358 + 540 = 182, and 182 - 180 = 2 degrees.
            steps.Add(Math.Abs(((y - last) % 360 + 540) % 360 - 180));
            last = y;
        });
        Assert.True(steps[0] > 1f, $"the drag did not spin the view ({steps[0]})");
        // The spin may only slow down from frame to frame; the small allowance covers rounding in
        // the Euler angles.
        for (int i = 1; i < steps.Count; i++) Assert.True(steps[i] <= steps[i - 1] + 1e-3f, $"spin grew at frame {i}");
        Assert.True(steps[^1] < steps[0] * 0.01f, $"still spinning at {steps[^1]} after 4 s");
    }

    [Fact]
    public void Orbit_camera_keys_toggle_a_slow_turn_and_hold_a_fast_one()
    {
        var (s, orbit) = Orbit();
        using var _ = s;
        var input = s.Rt.Input;
        var t = orbit.Transform;

        // Waits 4 s for the speed to settle, then returns the degrees turned in 60 frames, which
        // is degrees per second. The result is wrapped into 0..360, so it holds only below one
        // full turn a second, and a turn of -2 would read as 358.
        float Rate()
        {
            s.Seconds(4);
            float a = t.EulerAngles.Y;
            s.Frames(60);
            return ((t.EulerAngles.Y - a) % 360 + 360) % 360;
        }
        // One frame with the key down and one with it up, so that two taps count as two presses
        // and not as one long hold.
        void Tap(Key k) { input.SetKey(k, true); s.Frames(1); input.SetKey(k, false); s.Frames(1); }

        Assert.Equal(0f, Rate(), 3);
        Tap(Key.R);
        float slow = Rate();
        Assert.True(slow > 1f);

        input.SetKey(Key.LeftShift, true);
        float fast = Rate();
        Assert.Equal(5f, fast / slow, 1);

        // Letting go of shift keeps the slow turn that "R" asked for...
        input.SetKey(Key.LeftShift, false);
        Assert.Equal(slow, Rate(), 1);
        // ...and without it, stops turning.
        Tap(Key.R);
        input.SetKey(Key.LeftShift, true);
        // Half a second of shift sets the view turning again; the wait at the start of Rate then
        // gives that turn time to die away.
        s.Frames(30);
        input.SetKey(Key.LeftShift, false);
        Assert.True(Rate() < slow * 0.01f, "still turning after R switched the turn off");
    }

    [Fact]
    public void Look_at_prop_finds_the_bike_later_and_reports_when_there_is_none()
    {
        using var s = new CameraScene();
        var prop = new SceneObject("Heli").AddComponent<LookAtPlane>();
        prop.Transform.Position = new Vector3(0, 10, 0);
        s.Seconds(0.5);
        // With no bike in the scene, half a second must be enough for the prop to give up and log
        // the error, and its rotation must stay untouched.
        Assert.Contains(Log.Errors, e => e.Contains("heli not found exception"));
        Assert.Equal(Quaternion.Identity, prop.Transform.Rotation);

        // A bike that turns up later is found by a prop placed after it.
        var bike = new SceneObject("Bike");
        var body = new SceneObject("body");
        body.Transform.SetParent(bike.Transform);
        // The bike's root stays at the origin, so the direction checked below shows what the prop
        // aims at: (20, -10, 0) for the body, (0, -10, 0) for the root.
        body.Transform.Position = new Vector3(20, 0, 0);
        var rb = body.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        bike.AddComponent<Car_Controller>().body = rb;
        var late = new SceneObject("Heli2").AddComponent<LookAtPlane>();
        late.Transform.Position = new Vector3(0, 10, 0);
        s.Seconds(0.5);
        Assert.True(Vector3.Dot(late.Transform.Forward, Vector3.Normalize(new Vector3(20, -10, 0))) > 0.999f);
        body.Transform.Position = new Vector3(-20, 0, 0);
        // A single frame must be enough here: once found, the body is tracked as it moves.
        s.Frames(1);
        Assert.True(Vector3.Dot(late.Transform.Forward, Vector3.Normalize(new Vector3(-20, -10, 0))) > 0.999f);

        var billboard = new SceneObject("Sign").AddComponent<BillBoard>();
        s.Frames(2);
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 both mean that the sign is turned exactly like the drawing camera.
        Assert.True(Quaternion.Dot(billboard.Transform.Rotation, s.DrawingCamera.Transform.Rotation) is > 0.9999f or < -0.9999f);
    }
}
