using SmallCity.Platform;
using SmallCity.Vehicles;

namespace SmallCity.Missions;

/// <summary>
/// A mission's trigger volume on a task object (or on a target person). Its own tag says what entering it does:
/// "complete" finishes the task, "fail" fails the level. Only the player counts.
/// </summary>
public sealed class missionCheck : Behaviour
{
    public enum TaskType { Collectable = 0, Destination = 1, Breakable = 2, targetPersion = 3 }

    public enum CollectType { Bike = 0, Car = 1, Others = 2, Chopper = 3, DoorKey = 4 }

    public const string CompleteTag = "complete";
    public const string FailTag = "fail";
    public const string NotYetText = "Finish other tasks before reaching destination";

    public TaskType myTaskType = TaskType.Collectable;
    public CollectType subTaskType = CollectType.Others;

    /// <summary>The path the last mission reveals once this trigger is entered.</summary>
    public Entity? level15_Ways;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Entity.CompareTag("Player")) return;
        var manager = MissionsManager.Instance;

        if (Entity.CompareTag(CompleteTag))
        {
            if (myTaskType == TaskType.Destination && manager is not null && manager.GetTargetsLeft() > 1)
                manager.ShowText(NotYetText); // the trigger stays for a later visit
            else
            {
                manager?.Schedule(nameof(MissionsManager.ValidateMission), MissionsManager.ValidationDelay);
                Entity.Destroy();
            }

            if (myTaskType == TaskType.Collectable)
            {
                switch (subTaskType)
                {
                    case CollectType.Bike: manager?.ShowExtraAlert("Ride the Bike to the destination"); break;
                    case CollectType.Car: manager?.ShowExtraAlert("Drive the Car to the destination"); break;
                    case CollectType.DoorKey: Door.gotKey = true; break;
                }
            }
            else if (myTaskType == TaskType.Breakable)
                manager?.ShowExtraAlert("Shoot to Destroy the " + subTaskType);
        }
        else if (Entity.CompareTag(FailTag))
            LevelFail.Instance?.ShowMe("");

        if (MissionsManager.currentMission == MissionsManager.LastMission && level15_Ways is not null && level15_Ways.IsAlive())
            level15_Ways.SetActive(true);
    }

    /// <summary>A person task's person has died: the validation a second later finds its task object gone.</summary>
    public void InfromTaskStatus()
    {
        if (myTaskType == TaskType.targetPersion)
            MissionsManager.Instance?.Schedule(nameof(MissionsManager.ValidateMission), MissionsManager.ValidationDelay);
    }
}
