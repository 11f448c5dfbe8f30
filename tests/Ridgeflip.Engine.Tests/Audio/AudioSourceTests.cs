/*
 * Drives audio sources through a simulated runtime with no sound device and checks their clocks,
 * voices and volumes. Each test builds sources through AudioWorld, steps time in frames, then
 * compares Time, IsPlaying and the system's VoiceCount, which covers clips and one-shots together.
 * The later tests cover sources loaded from a scene file and the memory that steady playing
 * allocates.
 */
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Tests.Platform;

namespace Ridgeflip.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private const int Ms = 3; // clocks advance in 1/60 s frames; compare to the millisecond
    private readonly AudioWorld w = new();
    public void Dispose() => w.Dispose();

    [Fact]
    public void Play_pause_unpause_and_stop_drive_a_clock_that_runs_on_unscaled_time()
    {
        var src = w.Source(AudioWorld.Tone(2));
        Assert.False(src.IsPlaying);

        src.Play();
        Assert.True(src.IsPlaying);
        w.Seconds(0.5);
        Assert.Equal(0.5, src.Time, Ms);

        // A frozen game (pause panel, goals panel) does not freeze its sound.
        w.Rt.Time.TimeScale = 0;
        w.Seconds(0.25);
        Assert.Equal(0.75, src.Time, Ms);

        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        // A paused source reads as silent, though its volume settings have not changed.
        Assert.Equal(0f, src.EffectiveVolume);
        w.Seconds(0.5);
        Assert.Equal(0.75, src.Time, Ms);

        src.UnPause();
        Assert.True(src.IsPlaying);
        w.Seconds(0.25);
        Assert.Equal(1.0, src.Time, Ms);

        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        // Stop gives the voice back as well as rewinding the clock.
        Assert.Equal(0, w.Audio.VoiceCount);
    }

    /// <summary>
    /// A 0.5 s clip run for 1.2 s loops twice and stands 0.2 s into its third pass. Without looping
    /// it ends, rewinds to 0 and frees its voice.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.0)]
    [InlineData(true, true, 0.2)]
    public void A_clip_ends_on_its_own_unless_the_source_loops(bool loop, bool playingAfter, double timeAfter)
    {
        var src = w.Source(AudioWorld.Tone(0.5), loop);
        src.Play();
        w.Seconds(1.2);
        Assert.Equal(playingAfter, src.IsPlaying);
        Assert.Equal(timeAfter, src.Time, Ms);
        Assert.Equal(loop ? 1 : 0, w.Audio.VoiceCount);
    }

    [Fact]
    public void Play_restarts_the_clip_and_a_sound_started_inside_a_frame_counts_from_the_next()
    {
        var src = w.Source(AudioWorld.Tone(2));
        src.Play();
        w.Seconds(0.5);
        src.Play();
        Assert.Equal(0f, src.Time);
        // The restart replaces the running voice; it does not add a second one.
        Assert.Equal(1, w.Audio.VoiceCount);

        var starter = new SceneObject("Starter").AddComponent<PlayInUpdate>();
        starter.Target = src;
        w.World.Frames(1);
        // Play ran inside this frame's Update, so the frame's own 1/60 s is not counted. The three
        // frames after it are, giving 0.05 s.
        Assert.Equal(0f, src.Time);
        w.World.Frames(3);
        Assert.Equal(3 / 60.0, src.Time, Ms);
    }

    private sealed class PlayInUpdate : Component
    {
        public AudioSource? Target;
        protected internal override void Update()
        {
            Target?.Play();
            // Clearing the target makes this play once; otherwise each frame would restart the
            // clip and hold its clock at 0.
            Target = null;
        }
    }

    [Fact]
    public void One_shots_overlap_and_each_ends_on_its_own()
    {
        var blip = AudioWorld.Tone(0.5);
        var src = w.Source(AudioWorld.Tone(3));
        src.Play();
        src.PlayOneShot(blip);
        src.PlayOneShot(blip, 0.5f);
        Assert.Equal(2, src.OneShotsPlaying);

        w.Seconds(0.25);
        src.PlayOneShot(blip);
        src.Play(); // restarting the clip leaves the one-shots alone
        Assert.Equal(3, src.OneShotsPlaying);
        // Three one-shots plus the source's own clip make four voices.
        Assert.Equal(4, w.Audio.VoiceCount);

        // At 0.55 s the first two blips, begun at 0, are over, while the third, begun at 0.25 s,
        // lasts until 0.75 s.
        w.Seconds(0.3);
        Assert.Equal(1, src.OneShotsPlaying);
        w.Seconds(0.25);
        Assert.Equal(0, src.OneShotsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);

        src.PlayOneShot(blip);
        // A one-shot alone makes IsPlaying true, even after the clip was stopped.
        Assert.True(src.IsPlaying);
        w.Seconds(0.6);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, w.Audio.VoiceCount);
    }

    [Fact]
    public void The_listener_pause_holds_every_voice_and_lets_it_go_where_it_was()
    {
        var music = w.Source(AudioWorld.Tone(2), group: AudioMixer.MusicGroup);
        var effects = w.Source();
        music.Play();
        effects.PlayOneShot(AudioWorld.Tone(0.5));
        w.Seconds(0.25);

        AudioListener.Paused = true;
        w.Seconds(1);
        Assert.Equal(0.25, music.Time, Ms);
        Assert.Equal(1, effects.OneShotsPlaying);
        // Unlike Pause on a source, the listener's pause leaves IsPlaying true and only silences
        // the voice and holds its clock.
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.EffectiveVolume);

        AudioListener.Paused = false;
        // The one-shot had 0.25 s left when it was held, so 0.3 s is enough to finish it.
        w.Seconds(0.3);
        Assert.Equal(0.55, music.Time, Ms);
        Assert.Equal(0, effects.OneShotsPlaying);
    }

    [Fact]
    public void Pitch_changes_apply_while_playing_and_never_stall_the_clock()
    {
        var src = w.Source(AudioWorld.Tone(4), loop: true);
        src.Play();
        w.Seconds(0.5);
        src.Pitch = 2f;
        w.Seconds(0.5);
        // The clock advances by elapsed time times pitch: 0.5 + 0.5 × 2 = 1.5, and then 1 s at
        // half pitch brings it to 2.0.
        Assert.Equal(1.5, src.Time, Ms);
        src.Pitch = 0.5f;
        w.Seconds(1);
        Assert.Equal(2.0, src.Time, Ms);
        src.Pitch = 0f;
        w.Seconds(1);
        // A pitch of 0 is raised to MinPitch, so one second still moves the clock by that amount.
        Assert.Equal(2.0 + AudioSystem.MinPitch, src.Time, Ms);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_source_that_stops_running_stops_everything_it_plays(string how)
    {
        var src = w.Source(AudioWorld.Tone(1), loop: true);
        src.Play();
        src.PlayOneShot(AudioWorld.Tone(1));
        w.Seconds(0.2);

        switch (how)
        {
            case "disable": src.Enabled = false; break;
            case "deactivate": src.Owner.SetActive(false); break;
            // Only the destroy case steps a frame before the checks; disabling and deactivating
            // must take effect at once.
            default: SceneObject.Destroy(src.Owner); w.World.Frames(1); break;
        }

        Assert.Equal(0, w.Audio.VoiceCount);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.OneShotsPlaying);
        Assert.Equal(0f, src.Time);
        // Playing on a source that is not running is ignored and takes no voice.
        src.Play();
        src.PlayOneShot(AudioWorld.Tone(1));
        Assert.Equal(0, w.Audio.VoiceCount);
    }

    [Fact]
    public void Clips_named_in_a_scene_file_resolve_when_the_sources_wake_and_play_each_time_they_start_running()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.File("scenes"));
        File.WriteAllText(temp.File("scenes", "00.json"), """
            { "objects": [
              { "name": "Jingle", "components": [ { "type": "AudioSource", "Clip": "coin", "PlayOnAwake": true, "OutputGroup": "Music", "Volume": 0.5 } ] },
              { "name": "Bike", "components": [ { "type": "AudioSource", "ClipName": "engine", "Loop": true } ] }
            ] }
            """);
        List<ContentIssue> issues;
        using (w.Rt.BeginBuild()) issues = new ContentLibrary(temp.Path).LoadScene(0, w.Rt);
        Assert.Empty(issues);
        var jingle = SceneObject.Find("Jingle")!.GetComponent<AudioSource>()!;
        var bike = SceneObject.Find("Bike")!.GetComponent<AudioSource>()!;

        // A scene file may name a clip by either "Clip" or "ClipName", and both give the library's
        // shared instance.
        Assert.Same(ClipLibrary.BuiltIn("coin"), jingle.Clip);
        Assert.True(jingle.IsPlaying);
        w.Mixer.SetFloat(AudioMixer.MusicVolume, -20f);
        // The file's volume of 0.5 times the music group's gain of 0.1.
        Assert.Equal(0.05f, jingle.EffectiveVolume, 4);
        Assert.Same(ClipLibrary.BuiltIn("engine"), bike.Clip);
        Assert.False(bike.IsPlaying);

        w.Seconds(0.2);
        // Enabling again counts as starting to run, so PlayOnAwake plays the clip afresh from 0.
        jingle.Enabled = false;
        jingle.Enabled = true;
        Assert.True(jingle.IsPlaying);
        Assert.Equal(0f, jingle.Time);

        // A new ClipName replaces the clip resolved earlier by the time Play returns.
        bike.ClipName = "land";
        bike.Play();
        Assert.Same(ClipLibrary.BuiltIn("land"), bike.Clip);
        Assert.Empty(w.Warnings);
    }

    [Fact]
    public void Steady_play_allocates_nothing_per_frame()
    {
        var engine = w.Source(ClipLibrary.BuiltIn("engine"), loop: true);
        var driver = new SceneObject("Driver").AddComponent<Rider>();
        driver.Engine = engine;
        driver.Effects = w.Source();
        driver.Blip = AudioWorld.Tone(0.1);
        engine.Play();
        w.Seconds(2); // pools and lists reach their working size

        // The frame loop has costs of its own; only what playing adds to them counts here.
        engine.Stop();
        driver.Enabled = false;
        long idle = AllocatedOver(300);
        engine.Play();
        driver.Enabled = true;
        long busy = AllocatedOver(300);

        // Warm-up gives about 120 shots and the measured run 300. Passing 400 therefore proves the
        // driver was working during the measurement, without which equal figures would mean
        // nothing.
        Assert.True(driver.Shots > 400, $"the driver fired only {driver.Shots} one-shots");
        Assert.Equal(idle, busy);
    }

    private long AllocatedOver(int frames)
    {
        // The counter covers the calling thread only, so work done on other threads would not show
        // up in the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.World.Frames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Changes pitch and volume and fires a one-shot every frame. At 0.1 s a blip lasts about six
    /// frames, so several overlap and voices are constantly taken and given back.
    /// </summary>
    private sealed class Rider : Component
    {
        public AudioSource Engine = null!;
        public AudioSource Effects = null!;
        public AudioClip Blip = null!;
        public int Shots;
        private int frame;

        protected internal override void Update()
        {
            frame++;
            Engine.Pitch = 1f + 0.5f * MathF.Sin(frame * 0.05f);
            Engine.Volume = frame % 2 == 0 ? 0.8f : 0.7f;
            Effects.PlayOneShot(Blip);
            if (frame % 90 == 0) AudioListener.Volume = AudioListener.Volume > 0.9f ? 0.5f : 1f;
            Shots++;
        }
    }
}
