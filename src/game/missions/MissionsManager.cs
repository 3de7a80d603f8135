using SmallCity.Platform;

namespace SmallCity.Missions;

/// <summary>
/// The city's missions manager. For now it holds only the class-level mission choice that the level-selection
/// page writes and the city reads; the city scene's mission handling is added with the city.
/// </summary>
public sealed class MissionsManager : Behaviour
{
    public const int DefaultMission = 7;
    public const int DefaultTotalMissions = 15;

    /// <summary>The mission to play, counted from 1; survives scene changes. 7 only when the city starts without a choice.</summary>
    public static int currentMission = DefaultMission;

    /// <summary>Number of missions; the city replaces it with its count of mission containers.</summary>
    public static int totalMissions = DefaultTotalMissions;

    internal static void ResetStatics()
    {
        currentMission = DefaultMission;
        totalMissions = DefaultTotalMissions;
    }
}
