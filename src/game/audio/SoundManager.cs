using SmallCity.Platform;

namespace SmallCity.Audio;

/// <summary>
/// A general one-shot player kept across scenes: a pool of sources that only grows, a volume broadcast and a mute
/// flag broadcast to every pooled source. Made on first use of <see cref="Instance"/>.
/// </summary>
public sealed class SoundManager : Behaviour
{
    static SoundManager? _instance;

    /// <summary>When set, new pooled sources are built from it (it should carry an audio source).</summary>
    public Func<Entity>? CustomAudioSourceTemplate;

    /// <summary>Clips addressed by number.</summary>
    public List<AudioClip?> Clips = new();

    /// <summary>The pool, in creation order.</summary>
    public List<PlaySound>? AudioSources;

    public bool isMute;

    /// <summary>Raised by <see cref="SetVolume"/> with a volume from 0 to 1.</summary>
    public static event Action<float>? SetVolumeEvent;

    /// <summary>Raised when <see cref="IsMute"/> is set.</summary>
    public static event Action<bool>? MuteEvent;

    /// <summary>The single manager: the cached one, else one in the loaded scenes, else a new "SoundManager".</summary>
    public static SoundManager Instance
    {
        get
        {
            if (Entity.Single(ref _instance) is { } found) return found;
            _instance = new Entity("SoundManager").AddComponent<SoundManager>();
            return _instance;
        }
    }

    public bool IsMute
    {
        get => isMute;
        set
        {
            isMute = value;
            MuteEvent?.Invoke(value);
        }
    }

    protected override void OnCreated()
    {
        Entity.KeepAcrossScenes();
        AudioSources ??= new List<PlaySound>();
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Plays <paramref name="clip"/> once on the first free pooled source, growing the pool when all are busy.</summary>
    public void PlayAudioClip(AudioClip? clip, float volume)
    {
        if (clip is null) return;
        var pool = AudioSources ??= new List<PlaySound>();
        foreach (var player in pool)
        {
            if (!player.IsAlive() || player.isPlayingClip) continue;
            player.PlayClip(clip, volume);
            return;
        }
        CreatePooledSource()?.PlayClip(clip, volume);
    }

    public void PlayAudioClip(int clipNo) => PlayAudioClip(ClipAt(clipNo), 1f);

    public void PlayAudioClip(Func<Entity> customAudioSourceTemplate, AudioClip? clip)
    {
        CustomAudioSourceTemplate = customAudioSourceTemplate;
        PlayAudioClip(clip, 1f);
    }

    public void PlayAudioClip(Func<Entity> customAudioSourceTemplate, int clipNo)
    {
        CustomAudioSourceTemplate = customAudioSourceTemplate;
        PlayAudioClip(ClipAt(clipNo), 1f);
    }

    /// <summary>Sets every listening pooled source to <paramref name="percent"/> % (0 … 100).</summary>
    public void SetVolume(float percent) => SetVolumeEvent?.Invoke(percent * 0.01f);

    AudioClip? ClipAt(int clipNo) => clipNo >= 0 && clipNo < Clips.Count ? Clips[clipNo] : null;

    PlaySound? CreatePooledSource()
    {
        if (IsDestroyed) return null;
        Entity holder;
        AudioSource? source;
        if (CustomAudioSourceTemplate is { } template)
        {
            holder = Engine.Current.RunBatch(template);
            source = holder.GetComponentInChildren<AudioSource>(includeInactive: true) ?? holder.AddComponent<AudioSource>();
        }
        else
        {
            holder = new Entity("AudioSource");
            source = holder.AddComponent<AudioSource>();
        }
        holder.Transform.SetParent(Transform, keepWorldPose: false);
        var player = source.Entity.AddComponent<PlaySound>();
        source.Mute = isMute;
        source.Volume = 1f;
        var pool = AudioSources ??= new List<PlaySound>();
        pool.Add(player);
        holder.Name = "AudioSource" + pool.Count;
        return player;
    }
}
