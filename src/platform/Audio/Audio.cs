namespace SmallCity.Platform;

// API outline for the audio work in progress; the bodies are being written now.

/// <summary>A sound: mono samples at a sample rate, made by our own code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>The global listener: its volume scales every sound (0 silences the game).</summary>
public static class AudioListener
{
    public static float Volume { get; set; } = 1f;
}

/// <summary>A sound player on an entity.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool IsPlaying => false;
    public void Play() { }
    public void PlayDelayed(float delay) { }
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) { }
    public void Stop() { }
}
