using System.Numerics;

namespace SmallCity.Platform;

// API outline for the character work in progress; the bodies are being written now.

/// <summary>The player on foot: movement, aiming, the weapon inventory, the camera rig and the ragdoll.</summary>
public sealed class PlayerCharacter : Behaviour
{
    /// <summary>Set when the player kills a pedestrian or an officer with gunfire; cleared when the city starts.</summary>
    public static bool isCriminal;

    /// <summary>Builds the player (tagged "Player") with its model, camera rig and HUD at a place in the world.</summary>
    public static Entity Spawn(Vector3 position, float yawDegrees)
    {
        var e = new Entity("Player") { Tag = "Player" };
        e.Transform.Position = position;
        e.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        e.AddComponent<PlayerCharacter>();
        return e;
    }
}
