using SmallCity.Monetization;
using SmallCity.Platform;

namespace SmallCity.Missions;

/// <summary>
/// The city's missions manager. For now it holds the class-level mission choice that the level-selection
/// page writes and the city reads, and asks the hub for the in-game interstitial when the city starts; the
/// missions themselves come with the mission work.
/// </summary>
public sealed class MissionsManager : Behaviour
{
    public const int DefaultMission = 7;
    public const int DefaultTotalMissions = 15;

    /// <summary>The mission to play, counted from 1; survives scene changes. 7 only when the city starts without a choice.</summary>
    public static int currentMission = DefaultMission;

    /// <summary>Number of missions; the city replaces it with its count of mission containers.</summary>
    public static int totalMissions = DefaultTotalMissions;

    static MissionsManager? instance;

    public static MissionsManager? Instance => Entity.Single(ref instance);

    /// <summary>Tasks still standing at the last count.</summary>
    public int tasksLeft;

    /// <summary>Recounts the tasks: completes the level, or says how many are left. Scheduled 1 s after a task ends.</summary>
    public void ValidateMission() { }

    /// <summary>Counts the tasks of the current mission still standing.</summary>
    public int GetTargetsLeft() => tasksLeft;

    /// <summary>The main task alert.</summary>
    public void ShowText(string s) { }

    /// <summary>A secondary alert below the main one; several can show at once.</summary>
    public void ShowExtraAlert(string s) { }

    /// <summary>Drops a coin pickup at the position after 1 s.</summary>
    public void CreateMoney(float x, float y, float z) { }

    protected override void OnStarted()
    {
        // The hub's in-game interstitial: the run's first one, or the next one a shown advert asked for.
        if (OrvaneConfigs.mee is not { } hub) return;
        hub.loadInterstitialForIngame();
        if (OrvaneConfigs.canrequestAdInIngameNow)
        {
            OrvaneConfigs.canrequestAdInIngameNow = false;
            hub.nextRequest();
        }
    }

    internal static void ResetStatics()
    {
        currentMission = DefaultMission;
        totalMissions = DefaultTotalMissions;
    }
}
