using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>A door a mission's key opens. For now only the key flag; the door's own workings come with the doors.</summary>
public sealed class Door : Behaviour
{
    /// <summary>Set when the player picks up a mission's door key; the scene's doors read it.</summary>
    public static bool gotKey;

    internal static void ResetStatics() => gotKey = false;
}
