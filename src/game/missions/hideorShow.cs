using SmallCity.Platform;

namespace SmallCity.Missions;

/// <summary>Scenery that one mission does without (and the last mission, which needs the streets clear).</summary>
public sealed class hideorShow : Behaviour
{
    public const int LastMission = 15;

    public int levelNum;

    protected override void OnStarted()
    {
        int mission = MissionsManager.currentMission;
        if (mission == levelNum || mission == LastMission) Entity.SetActive(false);
    }
}
