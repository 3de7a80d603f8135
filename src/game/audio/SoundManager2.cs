using SmallCity.Platform;

namespace SmallCity.Audio;

/// <summary>
/// The game's music and effects player: music sources plus four effect sources, each with its own clips.
/// Music and effects switch off separately for the rest of the run (class-level, never stored), so a manager in the
/// next scene keeps them off. Source 1 plays the jingles and button clicks, source 4 the bike engine.
/// </summary>
public sealed class SoundManager2 : Behaviour
{
    /// <summary>The manager created last.</summary>
    public static SoundManager2? obj;

    public AudioSource?[] MUSICSOURCE = Array.Empty<AudioSource?>();
    public AudioSource? SORUCE1, SOURCE2, SOURCE3, SOURCE4;
    public AudioClip?[] bg_music_clip = Array.Empty<AudioClip?>();
    public AudioClip?[] source1clips = Array.Empty<AudioClip?>();
    public AudioClip?[] source2clips = Array.Empty<AudioClip?>();
    public AudioClip?[] source3clips = Array.Empty<AudioClip?>();
    public AudioClip?[] source4clips = Array.Empty<AudioClip?>();

    /// <summary>Music switched off for the rest of the run.</summary>
    public static bool ismutemusic;

    /// <summary>Effects switched off for the rest of the run.</summary>
    public static bool ismutesound;

    public bool PlayMusicDefault = true;
    public bool PlayMusicLoop = true;
    public float bgMusicDelay;

    /// <summary>
    /// Builds a manager with its sources and the game's own sounds: menu music; source 1 the level-fail jingle (0),
    /// the level-complete jingle (1) and the button click (2); source 2 the car engine; source 3 the door (0) and the
    /// gunshot (1); source 4 the bike engine. The engine sources loop.
    /// </summary>
    public static SoundManager2 Create(string name = "SoundManager2", bool playMusic = true) => Engine.Current.RunBatch(() =>
    {
        var root = new Entity(name);
        AudioSource Source(string sourceName, bool loop, float volume)
        {
            var source = new Entity(sourceName, root.Transform).AddComponent<AudioSource>();
            source.Loop = loop;
            source.Volume = volume;
            return source;
        }

        var music = Source("Music", true, 0.6f);
        music.IsMusic = true;
        var s1 = Source("Source1", false, 1f);
        var s2 = Source("Source2", true, 0.5f);
        var s3 = Source("Source3", false, 0.9f);
        var s4 = Source("Source4", true, 0.5f);
        // Fields go in before the component, which starts the music as soon as it is created.
        var manager = new SoundManager2
        {
            MUSICSOURCE = new AudioSource?[] { music },
            SORUCE1 = s1,
            SOURCE2 = s2,
            SOURCE3 = s3,
            SOURCE4 = s4,
            bg_music_clip = new AudioClip?[] { SoundBank.MenuMusic },
            source1clips = new AudioClip?[] { SoundBank.LevelFail, SoundBank.LevelComplete, SoundBank.ButtonClick },
            source2clips = new AudioClip?[] { SoundBank.CarEngine },
            source3clips = new AudioClip?[] { SoundBank.Door, SoundBank.Gunshot },
            source4clips = new AudioClip?[] { SoundBank.BikeEngine },
            PlayMusicDefault = playMusic,
        };
        return root.AddComponent(manager);
    });

    internal static void ResetStatics()
    {
        ismutemusic = false;
        ismutesound = false;
    }

    protected override void OnCreated()
    {
        obj = this;
        if (!PlayMusicDefault) return;
        PlayBgM(PlayMusicLoop, bgMusicDelay);
        if (MUSICSOURCE.Length > 1) PlayBgM2(PlayMusicLoop, 0);
    }

    protected override void OnDestroyed()
    {
        // Callers reach the manager through obj; a dead one would only play into destroyed sources.
        if (obj == this) obj = null;
    }

    // ---- Music -------------------------------------------------------------------------------

    public void PlayBgM(bool sloop, float _delay)
    {
        if (ismutemusic) return;
        var source = At(MUSICSOURCE, 0);
        var clip = At(bg_music_clip, 0);
        if (source is null || clip is null) return;
        source.Clip = clip;
        source.Loop = sloop;
        source.PlayDelayed(_delay);
    }

    public void PlayBgM2(bool sloop, float _delay)
    {
        if (ismutemusic) return;
        var source = At(MUSICSOURCE, 1);
        var clip = At(bg_music_clip, 1);
        if (source is null || clip is null) return;
        // Swapped while disabled so the old tune stops cleanly; a disabled source cannot start, so it plays once enabled.
        source.Enabled = false;
        source.Clip = clip;
        source.Loop = sloop;
        source.Enabled = true;
        source.PlayDelayed(_delay);
    }

    public void StopBgM()
    {
        if (ismutemusic) return;
        At(MUSICSOURCE, 0)?.Stop();
    }

    public void EnableMusic()
    {
        foreach (var source in MUSICSOURCE)
        {
            if (source is null) continue;
            source.Enabled = true;
            source.Mute = false;
        }
        ismutemusic = false;
        PlayBgM(true, 0);
    }

    public void DisableMusic()
    {
        ismutemusic = true;
        foreach (var source in MUSICSOURCE)
        {
            if (source is null) continue;
            source.Enabled = false;
            source.Mute = true;
        }
    }

    // ---- Effects -----------------------------------------------------------------------------

    public void EnableSounds()
    {
        ismutesound = false;
        foreach (var source in EffectSources()) source.Enabled = true;
        foreach (var source in EffectSources()) source.Mute = false;
    }

    public void DisableSounds()
    {
        ismutesound = true;
        foreach (var source in EffectSources()) source.Enabled = false;
        foreach (var source in EffectSources()) source.Mute = true;
    }

    public void PlaySource1Clip(int clipindex, float delayy, bool loop)
    {
        if (ismutesound || SORUCE1 is null) return;
        var clip = At(source1clips, clipindex);
        if (clip is null) return;
        SORUCE1.Clip = clip;
        SORUCE1.PlayDelayed(delayy);
        SORUCE1.Loop = loop;
    }

    public void PlaySource2Clip(int clipindex, float delayy) => PlayOn(SOURCE2, source2clips, clipindex, delayy);

    public void PlaySource3Clip(int clipindex, float delayy, string Empty) => PlayOn(SOURCE3, source3clips, clipindex, delayy);

    /// <summary>Starts the bike engine unless it is already running.</summary>
    public void PlaySource4Clip(int clipindex, float delayy)
    {
        if (SOURCE4 is { IsPlaying: true }) return;
        PlayOn(SOURCE4, source4clips, clipindex, delayy);
    }

    public void playButtonSound(int clipindex)
    {
        if (ismutesound || SORUCE1 is null) return;
        var clip = At(source1clips, clipindex);
        if (clip is not null) SORUCE1.PlayOneShot(clip);
    }

    /// <summary>The bike engine follows the throttle even while effects are off.</summary>
    public void setPitch(float _pitch)
    {
        if (SOURCE4 is not null) SOURCE4.Pitch = _pitch;
    }

    public void stopBikeSound()
    {
        if (ismutesound) return;
        SOURCE4?.Stop();
    }

    public void StopSource2()
    {
        if (ismutesound) return;
        SOURCE2?.Stop();
    }

    public bool IsSource2Playing() => SOURCE2 is { IsPlaying: true };

    // ---- Helpers -----------------------------------------------------------------------------

    static void PlayOn(AudioSource? source, AudioClip?[] clips, int index, float delay)
    {
        if (ismutesound || source is null) return;
        var clip = At(clips, index);
        if (clip is null) return;
        source.Clip = clip;
        source.PlayDelayed(delay);
    }

    static T? At<T>(T?[] items, int index) where T : class =>
        items is not null && index >= 0 && index < items.Length ? items[index] : null;

    IEnumerable<AudioSource> EffectSources()
    {
        if (SORUCE1 is not null) yield return SORUCE1;
        if (SOURCE2 is not null) yield return SOURCE2;
        if (SOURCE3 is not null) yield return SOURCE3;
        if (SOURCE4 is not null) yield return SOURCE4;
    }
}
