using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>The game's own parts of the player the platform builds: the input settings and the orbit camera.</summary>
public static class PlayerParts
{
    /// <summary>Pass to <see cref="PlayerCharacter.Spawn"/>, which adds them in its own batch.</summary>
    public static void Add(Entity player)
    {
        player.AddComponent<Controller>();
        player.AddComponent<CameraBehaviour>().pB = player.GetComponent<PlayerCharacter>();
    }
}
