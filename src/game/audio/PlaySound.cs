using System.Collections;
using SmallCity.Platform;

namespace SmallCity.Audio;

/// <summary>The companion of a pooled source: plays one-shots on it and follows the manager's volume and mute.</summary>
public sealed class PlaySound : Behaviour
{
    /// <summary>True while a one-shot started by the pool is playing.</summary>
    public bool isPlayingClip;

    AudioSource? source;

    public AudioSource? Source => source.IsAlive() ? source : source = GetComponent<AudioSource>();

    protected override void OnCreated() => source = GetComponent<AudioSource>();

    protected override void OnEnabled()
    {
        SoundManager.SetVolumeEvent += OnSetVolume;
        SoundManager.MuteEvent += OnMute;
    }

    protected override void OnDisabled()
    {
        SoundManager.SetVolumeEvent -= OnSetVolume;
        SoundManager.MuteEvent -= OnMute;
        // The routine that would free this source stops with it; left busy, the pool would grow for ever.
        isPlayingClip = false;
    }

    /// <summary>Plays <paramref name="audioClip"/> once at <paramref name="volume"/> and stays busy for its length.</summary>
    public void PlayClip(AudioClip audioClip, float volume)
    {
        if (audioClip is null || Source is null || !IsActiveAndEnabled) return;
        StartRoutine(Playing(audioClip, volume));
    }

    IEnumerator Playing(AudioClip audioClip, float volume)
    {
        isPlayingClip = true;
        var s = Source!;
        s.Volume = volume;
        s.PlayOneShot(audioClip);
        // Sound runs on unscaled time, so a paused game does not keep the source busy.
        yield return Wait.UnscaledSeconds(audioClip.Length);
        isPlayingClip = false;
    }

    /// <summary>Stops the source at once; the pool still counts it busy until its clip's time is up.</summary>
    public void StopPlaying() => Source?.Stop();

    public void OnSetVolume(float volume)
    {
        if (Source is { } s) s.Volume = volume;
    }

    public void OnMute(bool mute)
    {
        if (Source is { } s) s.Mute = mute;
    }
}
