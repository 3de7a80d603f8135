using Raylib_cs;

namespace SmallCity.Platform;

/// <summary>
/// Sound through raylib's audio device. Each clip is uploaded once, as 16-bit samples; every playing voice is an alias
/// of it, so one clip can overlap itself. Aliases are reused once they have finished.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    sealed class Uploaded(Sound sound)
    {
        public readonly Sound Sound = sound;
        public readonly List<Sound> Aliases = new();
        public readonly Stack<Sound> Free = new();
    }

    // A voice caps its aliases; past this a busy clip simply drops new starts.
    const int MaximumVoicesPerClip = 16;

    readonly Dictionary<AudioClip, Uploaded> clips = new(ReferenceEqualityComparer.Instance);
    bool open = true;

    RaylibAudio() { }

    /// <summary>With --trace raylib's own lines about the device stay on.</summary>
    public static bool Trace;

    /// <summary>Opens the device for <paramref name="engine"/>; on failure the engine plays silently and the log says why.</summary>
    public static RaylibAudio? Start(Engine engine)
    {
        try
        {
            // Raylib's own lines about a missing sound card run to dozens; ours below says it once.
            if (!Trace) Raylib.SetTraceLogLevel(TraceLogLevel.None);
            try
            {
                Raylib.InitAudioDevice();
            }
            finally
            {
                if (!Trace) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                engine.Log.Warning("No sound: the audio device could not be opened (is there a sound card?); the game plays silently");
                AudioSystem.For(engine).SilenceExplained();
                return null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            engine.Log.Info($"The audio library could not be loaded ({ex.Message}): sounds play silently");
            AudioSystem.For(engine).SilenceExplained();
            return null;
        }
        var device = new RaylibAudio();
        AudioSystem.For(engine).Attach(device);
        engine.Log.Info("Audio device ready");
        return device;
    }

    /// <summary>Releases every clip and closes the device.</summary>
    public static void Stop(Engine engine, RaylibAudio? device)
    {
        if (device is null) return;
        AudioSystem.For(engine).Detach(device);
        device.Dispose();
    }

    public int UploadedClipCount => clips.Count;

    public void SetMasterVolume(float volume)
    {
        if (open) Raylib.SetMasterVolume(volume);
    }

    public IAudioVoice? Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!open || clip.Samples.Length == 0) return null;
        var up = Upload(clip);
        Sound alias;
        if (up.Free.Count > 0) alias = up.Free.Pop();
        else if (up.Aliases.Count < MaximumVoicesPerClip)
        {
            alias = Raylib.LoadSoundAlias(up.Sound);
            up.Aliases.Add(alias);
        }
        else return null;
        var voice = new Voice(this, up, alias);
        voice.Apply(volume, pitch);
        Raylib.PlaySound(alias);
        return voice;
    }

    Uploaded Upload(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var up)) return up;
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            float s = clip.Samples[i];
            pcm[i] = (short)(float.IsNaN(s) ? 0 : Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames: our clips are mono
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's own buffer
        }
        up = new Uploaded(sound);
        clips[clip] = up;
        return up;
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        foreach (var up in clips.Values)
        {
            foreach (var alias in up.Aliases)
            {
                Raylib.StopSound(alias);
                Raylib.UnloadSoundAlias(alias);
            }
            Raylib.UnloadSound(up.Sound);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    sealed class Voice(RaylibAudio device, Uploaded clip, Sound alias) : IAudioVoice
    {
        float volume = -1, pitch = -1;
        bool done;

        public void Apply(float v, float p)
        {
            if (v != volume) Raylib.SetSoundVolume(alias, volume = v);
            // Raylib cannot hold a sound still; a very slow rate is as close as it gets.
            p = Math.Max(p, 0.01f);
            if (p != pitch) Raylib.SetSoundPitch(alias, pitch = p);
        }

        public bool Update(float v, float p, bool loop)
        {
            if (done || !device.open) return false;
            Apply(v, p);
            if (Raylib.IsSoundPlaying(alias)) return true;
            if (loop)
            {
                Raylib.PlaySound(alias);
                return true;
            }
            Release();
            return false;
        }

        public void Stop()
        {
            if (done || !device.open) return;
            Raylib.StopSound(alias);
            Release();
        }

        void Release()
        {
            done = true;
            clip.Free.Push(alias);
        }
    }
}
