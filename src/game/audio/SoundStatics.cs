namespace SmallCity.Audio;

/// <summary>Puts the sound managers' class-level state back to how a fresh run starts (tests).</summary>
public static class SoundStatics
{
    public static void Reset()
    {
        SoundManager2.ResetStatics();
    }
}
