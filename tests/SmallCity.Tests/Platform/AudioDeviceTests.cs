using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>
/// The raylib device, where one opens (a sound card, or ALSA's null device from <c>pcm.!default { type null }</c>
/// in ~/.asoundrc). Without any device the test has nothing to check and returns.
/// </summary>
public class AudioDeviceTests
{
    [Fact]
    public void Voices_follow_the_sources_and_one_clip_overlaps_itself()
    {
        using var t = new TestEngine();
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var device = RaylibAudio.Start(t.Engine);
        if (device is null)
        {
            new Entity("Speaker").AddComponent<AudioSource>();
            t.Step(2);
            Assert.Single(t.Engine.Log.Recent, l => l.Text.Contains("sounds play silently"));
            return;
        }
        try
        {
            var clip = new AudioClip("beep", new float[4410], 44100); // 0.1 s
            var source = new Entity("Speaker").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Play();
            source.PlayOneShot(clip);
            source.PlayOneShot(clip);
            t.Step(2);
            Assert.Equal(1, device.UploadedClipCount); // uploaded once, three voices on it
            Assert.Equal(2, source.OneShotsPlaying);
            Assert.Contains(t.Engine.Log.Recent, l => l.Text == "Audio device ready");
            Assert.DoesNotContain(t.Engine.Log.Recent, l => l.Text.Contains("play silently"));

            Thread.Sleep(250); // the device plays the one-shots out and the loop round again
            t.StepSeconds(0.25f);
            Assert.True(source.IsPlaying);
            Assert.Equal(0, source.OneShotsPlaying);
            source.Stop();
            t.Step();
        }
        finally
        {
            RaylibAudio.Stop(t.Engine, device);
        }
    }
}
