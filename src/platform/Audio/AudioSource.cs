namespace SmallCity.Platform;

/// <summary>
/// A sound player on an entity: one main clip (restarted by <see cref="Play"/>, optionally delayed, looping or not)
/// plus any number of overlapping one-shots. Playback runs on unscaled time. Disabling the source or deactivating its
/// entity stops everything; <see cref="Mute"/> silences without stopping. What is heard is
/// <see cref="Volume"/> × (muted ? 0 : 1) × the player's master and music or effects volume × <see cref="AudioListener.Volume"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    // A playing sound: its position is base + (now − anchor) × pitch once now reaches the anchor.
    sealed class Playback(AudioClip clip, float scale, double start)
    {
        public readonly AudioClip Clip = clip;
        public readonly float Scale = scale;
        public double Anchor = start;
        public double Base;
        public IAudioVoice? Voice;
        public bool Voiced; // a device voice was started for it (it loops by itself, so once is enough)

        public double Position(double now, float pitch) => now < Anchor ? 0 : Base + (now - Anchor) * pitch;

        public void Rebase(double now, float pitch)
        {
            if (now < Anchor) return;
            Base = Position(now, pitch);
            Anchor = now;
        }

        public void Silence()
        {
            Voice?.Stop();
            Voice = null;
        }
    }

    AudioClip? clip;
    float volume = 1f, pitch = 1f;
    bool loop;
    Playback? main;
    readonly List<Playback> oneShots = new();

    static double Now => AudioSystem.Current.Now;

    /// <summary>The main clip; changing it stops the main clip playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            StopMain();
        }
    }

    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate: 2 plays an octave up in half the time. 0 holds the sound where it is.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            float p = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 4f);
            if (p == pitch) return;
            double now = Now;
            main?.Rebase(now, pitch);
            foreach (var s in oneShots) s.Rebase(now, pitch);
            pitch = p;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            // Turning looping off lets the current round finish instead of ending at once.
            if (!value && main is not null && main.Clip.Length > 0)
            {
                double now = Now;
                main.Rebase(now, pitch);
                main.Base %= main.Clip.Length;
            }
            loop = value;
        }
    }

    public bool Mute { get; set; }

    /// <summary>Music follows the player's music volume, every other source the effects volume (both under the master).</summary>
    public bool IsMusic { get; set; }

    /// <summary>Volume as heard: zero while muted or while the listener is at zero, scaled by the player's volumes.</summary>
    public float EffectiveVolume => Mute ? 0f : volume * AudioSystem.Current.GroupVolume(IsMusic) * AudioListener.Volume;

    /// <summary>True from the main clip's (delayed) start until it has played through; always, while looping, until stopped.</summary>
    public bool IsPlaying => main is not null && IsAudible(main, Now, loop);

    /// <summary>True while <see cref="PlayDelayed"/> waits to start the main clip.</summary>
    public bool IsWaitingToPlay => main is not null && Now < main.Anchor;

    /// <summary>Seconds into the main clip (wrapped while looping); 0 when it is not playing.</summary>
    public float Time
    {
        get
        {
            if (main is null || !IsAudible(main, Now, loop)) return 0f;
            double p = main.Position(Now, pitch);
            return (float)(loop ? p % main.Clip.Length : p);
        }
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotsPlaying
    {
        get
        {
            double now = Now;
            int n = 0;
            foreach (var s in oneShots) if (IsAudible(s, now, false)) n++;
            return n;
        }
    }

    bool CanPlay => Enabled && !IsDestroyed && Entity.ActiveInHierarchy;

    /// <summary>Plays <see cref="Clip"/> from its beginning now.</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Plays <see cref="Clip"/> from its beginning after <paramref name="delay"/> unscaled seconds.</summary>
    public void PlayDelayed(float delay)
    {
        if (clip is null || !CanPlay) return;
        StopMain();
        if (float.IsNaN(delay) || delay < 0) delay = 0;
        main = new Playback(clip, 1f, Now + delay);
    }

    /// <summary>Plays <paramref name="oneShot"/> once, now, over whatever else this source plays.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !CanPlay) return;
        if (float.IsNaN(volumeScale) || volumeScale < 0) volumeScale = 0;
        oneShots.Add(new Playback(oneShot, volumeScale, Now));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var s in oneShots) s.Silence();
        oneShots.Clear();
    }

    void StopMain()
    {
        main?.Silence();
        main = null;
    }

    bool IsAudible(Playback p, double now, bool looping)
    {
        if (now < p.Anchor || p.Clip.Length <= 0) return false;
        return looping || p.Position(now, pitch) < p.Clip.Length;
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();

    // Drops what has finished and keeps the device's voices in step with our own clock.
    protected override void OnFrame()
    {
        var device = AudioSystem.Current.DeviceForFrame();
        double now = Now;
        float heard = Mute ? 0f : volume * AudioSystem.Current.GroupVolume(IsMusic);

        if (main is not null)
        {
            if (!IsAudible(main, now, loop))
            {
                if (now >= main.Anchor) StopMain(); // played through
            }
            else Sync(main, device, heard, loop);
        }

        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var s = oneShots[i];
            if (!IsAudible(s, now, false))
            {
                s.Silence();
                oneShots.RemoveAt(i);
            }
            else Sync(s, device, heard * s.Scale, false);
        }
    }

    void Sync(Playback p, IAudioDevice? device, float heard, bool looping)
    {
        if (device is null)
        {
            p.Voice = null;
            return;
        }
        if (p.Voice is null)
        {
            // A voice that ended a little before our clock says (the device runs ahead) is not started again.
            if (p.Voiced) return;
            p.Voiced = true;
            p.Voice = device.Start(p.Clip, heard, pitch, looping);
            return;
        }
        if (!p.Voice.Update(heard, pitch, looping)) p.Voice = null;
    }
}
