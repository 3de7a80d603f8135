namespace SmallCity.Missions;

/// <summary>Where the mission in hand stands, in a few words: a run's ending names it (recordings, replays).</summary>
public static class MissionOutcome
{
    /// <summary>"mission N complete", "failed", "dead" or "under way"; null outside the city.</summary>
    public static string? Describe()
    {
        if (MissionsManager.Instance is not { } manager || !manager.Entity.ActiveInHierarchy) return null;
        string state = LevelComplete.Instance?.IsShowing == true ? "complete"
            : LevelFail.Instance?.IsShowing == true ? "failed"
            : YouAreDeadPage.Instance?.IsShowing == true ? "dead"
            : "under way";
        return $"mission {MissionsManager.currentMission} {state}";
    }
}
