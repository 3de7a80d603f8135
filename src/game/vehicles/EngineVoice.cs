using SmallCity.Audio;
using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>
/// A vehicle's engine loop, heard while the player drives it: the vehicle's own physics turns the pitch (with the revs
/// for cars and the bike, with the speed for the boat); off when the player leaves it or effects are switched off.
/// </summary>
public sealed class EngineVoice : Behaviour
{
    public VehicleDriver? driver;
    public AudioSource? source;

    /// <summary>Gives the vehicle on <paramref name="e"/> its engine: a looping source with <paramref name="clip"/>, set as the physics' engine sound.</summary>
    public static EngineVoice Fit(Entity e, AudioClip clip)
    {
        if (e.GetComponent<EngineVoice>() is { } fitted) return fitted;
        var source = e.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = 0.5f;
        if (e.GetComponent<WheeledVehicle>() is { } wheeled) wheeled.EngineSound = source;
        if (e.GetComponent<BoatPhysics>() is { } boat) boat.EngineSound = source;
        var voice = e.AddComponent<EngineVoice>();
        voice.source = source;
        voice.driver = e.GetComponent<VehicleDriver>();
        return voice;
    }

    /// <summary>Whether the engine is heard now.</summary>
    public bool Running => source is { IsPlaying: true };

    protected override void OnFrame()
    {
        if (source is null) return;
        driver ??= GetComponent<VehicleDriver>();
        bool on = driver is { vehicleStatus: VehicleStatus.Player } && !SoundManager2.ismutesound;
        if (on && !source.IsPlaying) source.Play();
        else if (!on && source.IsPlaying) source.Stop();
    }

    protected override void OnDisabled() => source?.Stop();
}
