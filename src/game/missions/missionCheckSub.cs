using SmallCity.Platform;

namespace SmallCity.Missions;

/// <summary>A trigger volume inside a task object: the player entering it finishes the parent task.</summary>
public sealed class missionCheckSub : Behaviour
{
    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Entity.CompareTag("Player") || !Entity.CompareTag(missionCheck.CompleteTag)) return;
        MissionsManager.Instance?.Schedule(nameof(MissionsManager.ValidateMission), MissionsManager.ValidationDelay);
        Transform.Parent?.Entity.Destroy();
    }
}
