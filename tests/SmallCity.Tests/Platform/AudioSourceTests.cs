/*
 * Checks the play state that an AudioSource reports: whether it is playing, its position, its
 * running one-shots and the volume heard. No audio device is started here, so clips end by the
 * engine's stepped time and the results do not depend on a sound card. A test creates a TestEngine
 * first, builds a source on an entity, starts it, steps frames or seconds, then reads the state.
 * AudioListener.Volume is shared by all sources, and the last test shows that it returns to 1 with
 * the next engine.
 */
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public class AudioSourceTests
{
    /// <summary>
    /// The samples are all zero, because only their number counts: seconds times rate, so 1 s at
    /// the default rate gives 1000 samples.
    /// </summary>
    static AudioClip Clip(float seconds, int rate = 1000) => new("test", new float[(int)(seconds * rate)], rate);

    /// <summary>
    /// The source comes back idle, with its clip set but not started. Call this after creating the
    /// TestEngine, since the entity belongs to the running engine.
    /// </summary>
    static AudioSource NewSource(AudioClip? clip = null)
    {
        var source = new Entity("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// Without looping, a source counts as playing from the delay until delay + length / pitch.
    /// With a delay of 0.5 s and a 1 s clip that is 0.5 to 1.5 s, so 0.3 is too early, 1.3 is
    /// inside and 1.6 is past the end.
    /// </summary>
    [Theory]
    // clip length, pitch, delay, loop, seconds later, playing?
    [InlineData(1f, 1f, 0f, false, 0.5f, true)]
    [InlineData(1f, 1f, 0f, false, 1.1f, false)]
    [InlineData(1f, 2f, 0f, false, 0.4f, true)]
    [InlineData(1f, 2f, 0f, false, 0.6f, false)] // twice as fast, half as long
    [InlineData(1f, 0.5f, 0f, false, 1.5f, true)]
    [InlineData(1f, 1f, 0.5f, false, 0.3f, false)] // still waiting
    [InlineData(1f, 1f, 0.5f, false, 1.3f, true)]
    [InlineData(1f, 1f, 0.5f, false, 1.6f, false)]
    [InlineData(1f, 1f, 0f, true, 5.5f, true)]
    public void Playing_lasts_the_clip_length_over_pitch_after_the_delay(float length, float pitch, float delay, bool loop, float later, bool expected)
    {
        using var t = new TestEngine();
        var source = NewSource(Clip(length));
        source.Pitch = pitch;
        source.Loop = loop;
        t.Step();
        source.PlayDelayed(delay);
        t.StepSeconds(later);
        Assert.Equal(expected, source.IsPlaying);
    }

    /// <summary>
    /// A looping 1 s clip after 2.25 s has finished two rounds and stands 0.25 s into the third.
    /// With the time scale at 0, a position driven by scaled time would have stayed at 0.
    /// </summary>
    [Fact]
    public void Time_runs_on_unscaled_time_and_wraps_when_looping()
    {
        using var t = new TestEngine();
        var source = NewSource(Clip(1f));
        source.Loop = true;
        source.Play();
        t.Engine.Time.Scale = 0; // a paused game keeps its music
        t.StepSeconds(2.25f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 2);
    }

    [Fact]
    public void Play_restarts_the_clip_and_stop_ends_it()
    {
        using var t = new TestEngine();
        var source = NewSource(Clip(1f));
        source.Play();
        t.StepSeconds(0.7f);
        // Without a restart the clip would have ended 1 s after the first call, and the check at
        // 1.4 s in total would find it stopped.
        source.Play();
        t.StepSeconds(0.7f);
        Assert.True(source.IsPlaying); // 0.7 s into the restarted clip
        Assert.Equal(0.7f, source.Time, 2);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    /// <summary>
    /// Loop goes off 2.5 s in, halfway through the third round, which ends at 3.0 s. The source
    /// must therefore still play at 2.9 s and be finished at 3.1 s.
    /// </summary>
    [Fact]
    public void Turning_loop_off_lets_the_current_round_finish()
    {
        using var t = new TestEngine();
        var source = NewSource(Clip(1f));
        source.Loop = true;
        source.Play();
        t.StepSeconds(2.5f);
        source.Loop = false;
        Assert.True(source.IsPlaying);
        t.StepSeconds(0.4f);
        Assert.True(source.IsPlaying);
        t.StepSeconds(0.2f);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Half the clip is left at 0.5 s, and at pitch 0.5 it lasts 1 s, so the end falls at 1.5 s.
    /// The checks at 1.4 s and 1.6 s enclose it. Applying the new pitch to the whole clip would
    /// move the end to 2 s and fail the last check.
    /// </summary>
    [Fact]
    public void Changing_pitch_midway_keeps_the_position()
    {
        using var t = new TestEngine();
        var source = NewSource(Clip(1f));
        source.Play();
        t.StepSeconds(0.5f);
        source.Pitch = 0.5f; // the remaining half now takes a whole second
        t.StepSeconds(0.9f);
        Assert.True(source.IsPlaying);
        t.StepSeconds(0.2f);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The ways to switch a source off: on the component, on its entity, through the parent's
    /// active state, or by destroying the entity.
    /// </summary>
    public enum Switch { DisableSource, DeactivateEntity, DeactivateParent, Destroy }

    [Theory]
    [InlineData(Switch.DisableSource)]
    [InlineData(Switch.DeactivateEntity)]
    [InlineData(Switch.DeactivateParent)]
    [InlineData(Switch.Destroy)]
    public void Switching_the_source_off_stops_the_clip_and_its_one_shots(Switch how)
    {
        using var t = new TestEngine();
        var parent = new Entity("Parent");
        var source = new Entity("Speaker", parent.Transform).AddComponent<AudioSource>();
        // The main clip loops and the one-shot lasts 2 s, so neither can run out in the few frames
        // stepped here; only the switch can stop them.
        source.Clip = Clip(2f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Clip(2f));
        t.Step();
        switch (how)
        {
            case Switch.DisableSource: source.Enabled = false; break;
            case Switch.DeactivateEntity: source.Entity.SetActive(false); break;
            case Switch.DeactivateParent: parent.SetActive(false); break;
            case Switch.Destroy: source.Entity.Destroy(); break;
        }
        t.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotsPlaying);

        // A destroyed entity cannot be switched on again, so that case ends here. The others
        // restore all three switches, whichever one was used.
        if (how == Switch.Destroy) return;
        source.Enabled = true;
        source.Entity.SetActive(true);
        parent.SetActive(true);
        t.Step();
        Assert.False(source.IsPlaying); // switching back on does not resume
    }

    [Fact]
    public void A_switched_off_source_does_not_start()
    {
        using var t = new TestEngine();
        var source = NewSource(Clip(1f));
        // No frame is stepped after this, so the play calls themselves must refuse to start
        // anything.
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(Clip(1f));
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotsPlaying);
    }

    /// <summary>
    /// The one-shots run from 0 to 1.0 s and from 0.5 to 1.5 s. That leaves two at 0.5 s, one at
    /// 1.1 s and none at 1.6 s, while the 3 s main clip plays on.
    /// </summary>
    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip()
    {
        using var t = new TestEngine();
        var source = NewSource(Clip(3f));
        source.Play();
        source.PlayOneShot(Clip(1f));
        t.StepSeconds(0.5f);
        source.PlayOneShot(Clip(1f));
        Assert.Equal(2, source.OneShotsPlaying);
        t.StepSeconds(0.6f);
        Assert.Equal(1, source.OneShotsPlaying); // the first has ended
        Assert.True(source.IsPlaying);
        t.StepSeconds(0.5f);
        Assert.Equal(0, source.OneShotsPlaying);
        Assert.True(source.IsPlaying); // one-shots do not end or restart the main clip
        Assert.Equal(1.6f, source.Time, 1);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        using var t = new TestEngine();
        var source = NewSource(Clip(1f));
        source.Play();
        // The new clip has the same length and samples as the old one, so it is the assignment of
        // another instance that stops playback, at once and without a frame.
        source.Clip = Clip(1f);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The source volume is the volume column times 0.8, and the listener scales it again: 0.5 *
    /// 0.8 * 0.5 gives 0.2. Mute or a listener at 0 brings the result to 0 without ending the clip.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f, 0.8f)]
    [InlineData(1f, true, 1f, 0f)]
    [InlineData(0f, false, 1f, 0f)]
    [InlineData(0.5f, false, 0.5f, 0.2f)]
    public void Heard_volume_is_volume_times_mute_times_listener(float listener, bool mute, float volume, float expected)
    {
        using var t = new TestEngine();
        var source = NewSource(Clip(1f));
        source.Volume = volume * 0.8f;
        source.Mute = mute;
        AudioListener.Volume = listener;
        source.Play();
        t.StepSeconds(0.5f);
        Assert.Equal(expected, source.EffectiveVolume, 4);
        Assert.True(source.IsPlaying); // silent, but still playing
    }

    [Fact]
    public void Each_engine_starts_with_full_listener_volume_and_reports_silence_once()
    {
        using (var first = new TestEngine())
        {
            AudioListener.Volume = 0;
            Assert.Equal(0f, AudioListener.Volume);
        }
        using var t = new TestEngine();
        Assert.Equal(1f, AudioListener.Volume);

        // Two sources over three frames must still leave a single message in the log, so the
        // notice belongs to the engine and not to each source or frame.
        NewSource(Clip(1f)).Play();
        NewSource(Clip(1f)).Play();
        t.Step(3);
        Assert.Single(t.Engine.Log.Recent, l => l.Text == "No audio device: sounds play silently");
    }
}
