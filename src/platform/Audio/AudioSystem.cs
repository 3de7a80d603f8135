using System.Runtime.CompilerServices;

namespace SmallCity.Platform;

/// <summary>
/// One engine's sound state: the listener volume and the output device, if any. Kept beside the engine rather than
/// in it, so a new engine (every test) starts with volume 1 and no device. Without a device every source still keeps
/// time and state, silently.
/// </summary>
internal sealed class AudioSystem
{
    static readonly ConditionalWeakTable<Engine, AudioSystem> systems = new();
    static AudioSystem? detached;

    readonly Engine? engine;
    float listenerVolume = 1f;
    bool reportedSilent;

    AudioSystem(Engine? engine) => this.engine = engine;

    /// <summary>The running engine's audio; a stand-alone one when no engine runs.</summary>
    public static AudioSystem Current =>
        Engine.HasCurrent ? For(Engine.Current) : detached ??= new AudioSystem(null);

    public static AudioSystem For(Engine engine) => systems.GetValue(engine, static e => new AudioSystem(e));

    public IAudioDevice? Device { get; private set; }

    public float ListenerVolume
    {
        get => listenerVolume;
        set
        {
            listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Device?.SetMasterVolume(listenerVolume);
        }
    }

    /// <summary>The player's volume for music or for everything else: master × the group's, from the settings.</summary>
    public float GroupVolume(bool music)
    {
        if (engine is null) return 1f;
        var s = engine.Settings;
        return s.MasterVolume / 100f * (music ? s.MusicVolume : s.EffectsVolume) / 100f;
    }

    /// <summary>The clock sounds run on: unscaled, so a paused game keeps its music.</summary>
    public double Now => engine?.Time.UnscaledNow ?? 0;

    /// <summary>A device that failed to open has said so already; one line about silence is enough.</summary>
    public void SilenceExplained() => reportedSilent = true;

    public void Attach(IAudioDevice device)
    {
        Device = device;
        device.SetMasterVolume(listenerVolume);
    }

    public void Detach(IAudioDevice device)
    {
        if (Device == device) Device = null;
    }

    /// <summary>The device to play on this frame; the first time there is none, the log says so once.</summary>
    public IAudioDevice? DeviceForFrame()
    {
        if (Device is null && !reportedSilent)
        {
            reportedSilent = true;
            engine?.Log.Info("No audio device: sounds play silently");
        }
        return Device;
    }
}

/// <summary>Where sounds are heard. Voices are started from our own clips and kept in step every frame.</summary>
internal interface IAudioDevice
{
    void SetMasterVolume(float volume);

    /// <summary>Starts <paramref name="clip"/> from its beginning; null when it cannot be played.</summary>
    IAudioVoice? Start(AudioClip clip, float volume, float pitch, bool loop);
}

/// <summary>One playing sound on a device.</summary>
internal interface IAudioVoice
{
    /// <summary>Applies the current volume, pitch and loop flag; false once the sound has ended on its own.</summary>
    bool Update(float volume, float pitch, bool loop);

    void Stop();
}
