/*
 * Checks two sound managers and the synthesised sound bank. A test that needs components makes a
 * TestEngine first and moves its time on with Step or StepSeconds, so delays, loops and clip ends
 * are checked against simulated seconds. SoundManager2 is reached through static state (obj,
 * ismutemusic) and plays clips by index on fixed sources. SoundManager is reached through Instance
 * and plays on a pool of sources that grows when none is free. The engine is disposed at the end
 * of its test.
 */
using System.Diagnostics;
using SmallCity.Audio;
using SmallCity.Platform;

namespace SmallCity.Tests.Audio;

/// <summary>
/// The manager with fixed sources. The tests read its public source fields directly, because a call
/// that is ignored returns nothing and shows only in what a source does or fails to do.
/// </summary>
public class SoundManager2Tests
{
    /// <summary>
    /// A silent clip with 1000 samples to the second, so its length follows from the array: 5
    /// seconds gives 5000 samples. The name tells two clips apart in an assertion.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void Created_manager_starts_its_menu_music_looping_and_becomes_obj()
    {
        using var t = new TestEngine();
        var manager = SoundManager2.Create();
        t.Step();
        Assert.Same(manager, SoundManager2.obj);
        var music = manager.MUSICSOURCE[0]!;
        Assert.Same(SoundBank.MenuMusic, music.Clip);
        Assert.True(music.Loop);
        Assert.True(music.IsPlaying);
        // One second past the end of the clip: music that did not loop would have stopped by now.
        t.StepSeconds(SoundBank.MenuMusic.Length + 1);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Start_up_music_waits_for_its_delay_and_a_second_music_source_plays_its_own_clip()
    {
        using var t = new TestEngine();
        // Sources, clips and delay are set in the object initialiser, so they are in place before
        // AddComponent receives the manager and anything it starts can find them.
        var manager = t.Engine.RunBatch(() =>
        {
            var root = new Entity("Sounds");
            var a = new Entity("A", root.Transform).AddComponent<AudioSource>();
            var b = new Entity("B", root.Transform).AddComponent<AudioSource>();
            return root.AddComponent(new SoundManager2
            {
                MUSICSOURCE = new AudioSource?[] { a, b },
                bg_music_clip = new AudioClip?[] { Clip("one", 5), Clip("two", 5) },
                bgMusicDelay = 1f,
            });
        });
        // Half of the one-second delay has passed: source 0 must still be silent, while source 1
        // already plays, so the delay holds back the first source alone.
        t.StepSeconds(0.5f);
        Assert.False(manager.MUSICSOURCE[0]!.IsPlaying);
        Assert.Equal("two", manager.MUSICSOURCE[1]!.Clip!.Name);
        Assert.True(manager.MUSICSOURCE[1]!.IsPlaying);
        // Now 1.5 seconds in, past the delay and well inside the five-second clip, so the source
        // can be neither waiting nor finished.
        t.StepSeconds(1f);
        Assert.True(manager.MUSICSOURCE[0]!.IsPlaying);
    }

    [Fact]
    public void Music_switched_off_and_on_restarts_from_the_beginning_looping_with_no_delay()
    {
        using var t = new TestEngine();
        var manager = SoundManager2.Create();
        // A long delay and a cleared loop flag are set up as traps: switching the music back on
        // has to ignore the first and undo the second.
        manager.bgMusicDelay = 3f;
        var music = manager.MUSICSOURCE[0]!;
        music.Loop = false;
        t.StepSeconds(2f);

        manager.DisableMusic();
        Assert.True(SoundManager2.ismutemusic);
        Assert.False(music.IsPlaying);
        Assert.False(music.Enabled);
        Assert.True(music.Mute);
        manager.PlayBgM(true, 0); // ignored while music is off
        Assert.False(music.IsPlaying);

        // No step follows this call, so IsPlaying holds only if the three-second delay is skipped;
        // a source still waiting for its delay reports false.
        manager.EnableMusic();
        Assert.False(SoundManager2.ismutemusic);
        Assert.True(music.Enabled);
        Assert.False(music.Mute);
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Equal(0f, music.Time);
    }

    [Fact]
    public void Switches_last_for_the_run_so_the_next_manager_skips_its_music_and_effects()
    {
        using var t = new TestEngine();
        var first = SoundManager2.Create();
        first.DisableMusic();
        first.DisableSounds();
        // The switches must outlive the manager that set them, so it is destroyed; after the step
        // obj is null and the next manager starts with no predecessor.
        first.Entity.Destroy();
        t.Step();
        Assert.Null(SoundManager2.obj);

        var next = SoundManager2.Create();
        t.Step();
        Assert.Same(next, SoundManager2.obj);
        Assert.False(next.MUSICSOURCE[0]!.IsPlaying);
        // Index 1 is a valid jingle, so the silence comes from the effects switch carried over and
        // not from a bad index.
        next.PlaySource1Clip(1, 0, false);
        Assert.False(next.SORUCE1!.IsPlaying);
        Assert.Equal(0, t.Engine.Store.Count); // never written to the store
    }

    [Fact]
    public void Jingles_play_on_source_one_by_index_and_out_of_range_indexes_are_ignored()
    {
        using var t = new TestEngine();
        var manager = SoundManager2.Create(playMusic: false);
        var s1 = manager.SORUCE1!;

        manager.PlaySource1Clip(1, 0, false);
        Assert.Same(SoundBank.LevelComplete, s1.Clip);
        Assert.True(s1.IsPlaying);
        // Replaces the jingle still playing: the clip and the loop flag change at once, but the
        // sound itself waits half a second.
        manager.PlaySource1Clip(0, 0.5f, true);
        Assert.Same(SoundBank.LevelFail, s1.Clip);
        Assert.True(s1.Loop);
        Assert.False(s1.IsPlaying); // waiting for its delay

        // Covers a negative index, one just past the end and one far past it. For button sounds 2
        // is still valid, as the button test shows, so 3 is the nearest bad index.
        foreach (int bad in new[] { -1, 3, 99 })
        {
            manager.PlaySource1Clip(bad, 0, false);
            manager.PlaySource2Clip(bad, 0);
            manager.PlaySource3Clip(bad, 0, "");
            manager.PlaySource4Clip(bad, 0);
            manager.playButtonSound(bad);
        }
        // The clip from the last valid call must survive. Button sounds are one-shots on source
        // one, so a count of 0 shows that the bad button indexes played nothing either.
        Assert.Same(SoundBank.LevelFail, s1.Clip);
        Assert.Equal(0, s1.OneShotsPlaying);
        Assert.False(manager.SOURCE2!.IsPlaying || manager.SOURCE3!.IsPlaying || manager.SOURCE4!.IsPlaying);
    }

    [Fact]
    public void Button_click_overlaps_a_jingle_without_replacing_it()
    {
        using var t = new TestEngine();
        var manager = SoundManager2.Create(playMusic: false);
        manager.PlaySource1Clip(1, 0, false);
        // The click goes out as a one-shot on the same source, which leaves Clip and the jingle's
        // playback alone and shows only in OneShotsPlaying.
        manager.playButtonSound(2);
        Assert.Same(SoundBank.LevelComplete, manager.SORUCE1!.Clip);
        Assert.True(manager.SORUCE1.IsPlaying);
        Assert.Equal(1, manager.SORUCE1.OneShotsPlaying);
    }

    [Fact]
    public void Bike_engine_is_not_restarted_while_it_runs()
    {
        using var t = new TestEngine();
        var manager = SoundManager2.Create(playMusic: false);
        manager.PlaySource4Clip(0, 0);
        t.StepSeconds(0.5f);
        // A second start while the engine sound runs must change nothing: the position stays near
        // 0.5 seconds, where a restart would put it back to 0. The comparison rounds to one
        // decimal place.
        manager.PlaySource4Clip(0, 0);
        Assert.Equal(0.5f, manager.SOURCE4!.Time, 1);
        manager.stopBikeSound();
        Assert.False(manager.SOURCE4.IsPlaying);
    }

    [Fact]
    public void With_effects_off_pitch_still_changes_and_the_stop_operations_do_nothing()
    {
        using var t = new TestEngine();
        var manager = SoundManager2.Create(playMusic: false);
        manager.PlaySource2Clip(0, 0);
        manager.PlaySource4Clip(0, 0);

        manager.DisableSounds();
        foreach (var s in new[] { manager.SORUCE1!, manager.SOURCE2!, manager.SOURCE3!, manager.SOURCE4! })
        {
            Assert.False(s.Enabled);
            Assert.True(s.Mute);
        }
        // Pitch is not guarded by the effects switch, so it reaches the source even while that is
        // disabled and muted.
        manager.setPitch(1.7f);
        Assert.Equal(1.7f, manager.SOURCE4!.Pitch);

        // Re-enable the sources by hand to see that the stop calls really are skipped while the switch is off.
        manager.SOURCE2!.Enabled = true;
        manager.SOURCE4.Enabled = true;
        manager.SOURCE2.Play();
        manager.SOURCE4.Play();
        manager.stopBikeSound();
        manager.StopSource2();
        Assert.True(manager.SOURCE4.IsPlaying);
        Assert.True(manager.IsSource2Playing());

        // Source 3 was not touched by hand above, so its state shows what EnableSounds itself
        // restores. The stop call below then works again, which ties the earlier refusal to the
        // switch.
        manager.EnableSounds();
        Assert.False(manager.SOURCE3!.Mute);
        Assert.True(manager.SOURCE3.Enabled);
        manager.StopSource2();
        Assert.False(manager.IsSource2Playing());
    }

    [Fact]
    public void Absent_sources_and_clips_are_skipped()
    {
        using var t = new TestEngine();
        // Added bare, with no sources or clips assigned. The calls below pass simply by not
        // throwing, so each must cope with null fields.
        var manager = new Entity("Bare").AddComponent<SoundManager2>();
        manager.PlayBgM(true, 0);
        manager.PlayBgM2(true, 0);
        manager.StopBgM();
        manager.DisableMusic();
        manager.EnableMusic();
        manager.DisableSounds();
        manager.EnableSounds();
        manager.PlaySource1Clip(0, 0, false);
        manager.PlaySource4Clip(0, 0);
        manager.playButtonSound(0);
        manager.setPitch(2);
        manager.stopBikeSound();
        manager.StopSource2();
        Assert.False(manager.IsSource2Playing());
        Assert.Same(manager, SoundManager2.obj);
    }

    [Fact]
    public void Sound_bank_is_made_quickly_once_and_its_loops_join_up()
    {
        var watch = Stopwatch.StartNew();
        SoundBank.Warm();
        var first = watch.Elapsed;
        Assert.True(first < TimeSpan.FromSeconds(1), $"synthesis took {first.TotalMilliseconds} ms");
        // Two reads must give the same object: the clip is kept after synthesis and not built
        // again for each caller.
        Assert.Same(SoundBank.MenuMusic, SoundBank.MenuMusic);

        Assert.InRange(SoundBank.MenuMusic.Length, 8f, 16.5f);
        foreach (var clip in new[] { SoundBank.MenuMusic, SoundBank.ButtonClick, SoundBank.LevelComplete, SoundBank.LevelFail,
                     SoundBank.CarEngine, SoundBank.BikeEngine, SoundBank.Door, SoundBank.Gunshot })
        {
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 1f); // audible and never clipping
            // Needs its own check, because Max over floats ranks NaN below every number and so the
            // peak would hide it.
            Assert.DoesNotContain(clip.Samples, float.IsNaN);
        }
        // A loop must not jump at its seam: the step from the last sample to the first is like any other.
        foreach (var loop in new[] { SoundBank.MenuMusic, SoundBank.CarEngine, SoundBank.BikeEngine })
        {
            var s = loop.Samples;
            // The seam is the jump heard when playback wraps round. Despite its name, typical ends
            // up as the largest step between neighbours. Samples 0, 0.2, 0.1 pass (seam 0.1,
            // largest step 0.2); a ramp 0, 0.1, 0.2, 0.3 fails (seam 0.3, largest step 0.1).
            float seam = Math.Abs(s[0] - s[^1]);
            float typical = 0;
            for (int i = 1; i < s.Length; i++) typical = Math.Max(typical, Math.Abs(s[i] - s[i - 1]));
            Assert.True(seam <= typical, $"{loop.Name}: seam step {seam} vs largest step {typical}");
        }
    }
}

/// <summary>
/// The pooled manager. Busy state (isPlayingClip) and sound (OneShotsPlaying) are separate here,
/// and several tests depend on the difference.
/// </summary>
public class SoundManagerTests
{
    static AudioClip Clip(float seconds) => new("blip", new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void Instance_is_made_on_first_use_named_SoundManager_and_kept_across_scenes()
    {
        using var t = new TestEngine();
        var manager = SoundManager.Instance;
        Assert.Equal("SoundManager", manager.Entity.Name);
        Assert.Same(manager, SoundManager.Instance);
        Assert.NotNull(manager.AudioSources);
        Assert.Same(t.Engine.Scenes.Persistent, manager.Entity.Scene);

        // Loading another scene would take a manager that lived in the old one with it; this one
        // sits in the persistent scene and must stay the same object.
        t.Engine.Scenes.Register("Other", () => new Entity("Thing"));
        t.Engine.Scenes.LoadNow("Other");
        t.Step();
        Assert.Same(manager, SoundManager.Instance);
        Assert.False(manager.IsDestroyed);
    }

    [Fact]
    public void Instance_finds_a_manager_placed_in_the_scene()
    {
        using var t = new TestEngine();
        // Placed before the first use of Instance, which has to look for an existing manager
        // before it makes one.
        var placed = new Entity("Placed").AddComponent<SoundManager>();
        Assert.Same(placed, SoundManager.Instance);
    }

    [Fact]
    public void Overlapping_clips_grow_the_pool_and_a_finished_source_is_reused()
    {
        using var t = new TestEngine();
        var manager = SoundManager.Instance;
        var clip = Clip(1f);
        // Three plays with no step between them: none has finished, so each needs a source of its
        // own.
        manager.PlayAudioClip(clip, 1f);
        manager.PlayAudioClip(clip, 0.5f);
        manager.PlayAudioClip(clip, 1f);
        var pool = manager.AudioSources!;
        Assert.Equal(new[] { "AudioSource1", "AudioSource2", "AudioSource3" }, pool.Select(p => p.Entity.Name));
        Assert.All(pool, p => Assert.Same(manager.Transform, p.Transform.Parent));
        Assert.All(pool, p => Assert.True(p.isPlayingClip));
        Assert.Equal(0.5f, pool[1].Source!.Volume);

        // Just past the one-second clip, so the three players are free and the next play takes the
        // first of them, replacing its volume of 1 with 0.3.
        t.StepSeconds(1.1f);
        Assert.All(pool, p => Assert.False(p.isPlayingClip));
        manager.PlayAudioClip(clip, 0.3f);
        Assert.Equal(3, pool.Count);
        Assert.True(pool[0].isPlayingClip);
        Assert.Equal(1, pool[0].Source!.OneShotsPlaying);
        Assert.Equal(0.3f, pool[0].Source!.Volume);
    }

    [Fact]
    public void Pool_sources_stay_free_on_their_own_clock_while_the_game_is_paused()
    {
        using var t = new TestEngine();
        var manager = SoundManager.Instance;
        manager.PlayAudioClip(Clip(0.5f), 1f);
        // Game time stands still but the 0.5-second clip runs out during the 0.6 seconds stepped.
        // If players counted scaled time, the first would stay busy and the next play would add a
        // second.
        t.Engine.Time.Scale = 0;
        t.StepSeconds(0.6f);
        manager.PlayAudioClip(Clip(0.5f), 1f);
        Assert.Single(manager.AudioSources!);
    }

    [Fact]
    public void Clips_by_number_ignore_bad_numbers_and_absent_clips()
    {
        using var t = new TestEngine();
        var manager = SoundManager.Instance;
        // Only number 0 leads to a clip: 1 is an empty slot and 2 is past the end. The pool must
        // stay empty until then, so a refused play does not create a source.
        manager.Clips = new List<AudioClip?> { Clip(1f), null };
        manager.PlayAudioClip(-1);
        manager.PlayAudioClip(1);
        manager.PlayAudioClip(2);
        manager.PlayAudioClip(null, 1f);
        Assert.Empty(manager.AudioSources!);
        manager.PlayAudioClip(0);
        Assert.Single(manager.AudioSources!);
    }

    [Fact]
    public void A_template_shapes_new_pooled_sources()
    {
        using var t = new TestEngine();
        var manager = SoundManager.Instance;
        // Builds a fresh entity on each call. The pool renames it from Loud to AudioSource1 but
        // keeps its pitch.
        Entity Template()
        {
            var e = new Entity("Loud");
            e.AddComponent<AudioSource>().Pitch = 1.5f;
            return e;
        }
        manager.PlayAudioClip(Template, Clip(1f));
        var player = Assert.Single(manager.AudioSources!);
        Assert.Equal("AudioSource1", player.Entity.Name);
        Assert.Equal(1.5f, player.Source!.Pitch);
        Assert.Equal(1f, player.Source.Volume);
        Assert.NotNull(manager.CustomAudioSourceTemplate);
    }

    [Fact]
    public void Volume_and_mute_are_broadcast_to_enabled_pooled_sources()
    {
        using var t = new TestEngine();
        var manager = SoundManager.Instance;
        manager.IsMute = true;
        manager.PlayAudioClip(Clip(1f), 1f);
        manager.PlayAudioClip(Clip(1f), 1f);
        var pool = manager.AudioSources!;
        Assert.All(pool, p => Assert.True(p.Source!.Mute)); // new sources take the manager's flag

        // A disabled player misses both broadcasts below and keeps its old volume and mute flag.
        pool[1].Enabled = false;
        // The volume is given in percent: 50 becomes 0.5 on the source.
        manager.SetVolume(50);
        manager.IsMute = false;
        Assert.Equal(0.5f, pool[0].Source!.Volume);
        Assert.False(pool[0].Source!.Mute);
        Assert.Equal(1f, pool[1].Source!.Volume); // not listening while disabled
        Assert.True(pool[1].Source!.Mute);
        Assert.False(manager.IsMute);

        // The source is kept in a local because its player is about to be destroyed; had it still
        // been listening, its volume would become 0.2.
        var first = pool[0].Source!;
        pool[0].Entity.Destroy();
        t.Step();
        manager.SetVolume(20); // a destroyed listener is gone
        Assert.Equal(0.5f, first.Volume);
    }

    [Fact]
    public void StopPlaying_silences_at_once_but_keeps_the_source_busy_for_the_clip()
    {
        using var t = new TestEngine();
        var manager = SoundManager.Instance;
        manager.PlayAudioClip(Clip(1f), 1f);
        var player = manager.AudioSources![0];
        // Stopping ends the sound but does not release the player, which counts as busy for the
        // clip's length. The next play therefore has to add a second source.
        player.StopPlaying();
        Assert.Equal(0, player.Source!.OneShotsPlaying);
        Assert.True(player.isPlayingClip);
        manager.PlayAudioClip(Clip(1f), 1f);
        Assert.Equal(2, manager.AudioSources.Count);
    }
}
