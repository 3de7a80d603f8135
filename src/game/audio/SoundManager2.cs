using SmallCity.Platform;

namespace SmallCity.Audio;

// API outline for the audio work in progress; the bodies are being written now.
public sealed class SoundManager2 : Behaviour
{
    public static SoundManager2? obj;
    public AudioSource?[] MUSICSOURCE = Array.Empty<AudioSource?>();
    public AudioSource? SORUCE1, SOURCE2, SOURCE3, SOURCE4;
    public AudioClip?[] bg_music_clip = Array.Empty<AudioClip?>();
    public AudioClip?[] source1clips = Array.Empty<AudioClip?>();
    public AudioClip?[] source2clips = Array.Empty<AudioClip?>();
    public AudioClip?[] source3clips = Array.Empty<AudioClip?>();
    public AudioClip?[] source4clips = Array.Empty<AudioClip?>();
    public static bool ismutemusic;
    public static bool ismutesound;
    public bool PlayMusicDefault = true;
    public bool PlayMusicLoop = true;
    public float bgMusicDelay;

    public void PlayBgM(bool sloop, float _delay) { }
    public void PlayBgM2(bool sloop, float _delay) { }
    public void StopBgM() { }
    public void EnableMusic() { }
    public void DisableMusic() { }
    public void EnableSounds() { }
    public void DisableSounds() { }
    public void PlaySource1Clip(int clipindex, float delayy, bool loop) { }
    public void PlaySource2Clip(int clipindex, float delayy) { }
    public void PlaySource3Clip(int clipindex, float delayy, string Empty) { }
    public void PlaySource4Clip(int clipindex, float delayy) { }
    public void playButtonSound(int clipindex) { }
    public void setPitch(float _pitch) { }
    public void stopBikeSound() { }
    public void StopSource2() { }
    public bool IsSource2Playing() => false;
}
