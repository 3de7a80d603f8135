using System.Numerics;
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Missions;

/// <summary>
/// The city's missions manager: activates the chosen mission's container and puts the player at its start, recounts
/// the tasks a second after each one ends, shows the task alerts and drops the coins of fallen targets.
/// </summary>
public sealed class MissionsManager : Behaviour
{
    public const int DefaultMission = 7;
    public const int DefaultTotalMissions = 15;
    public const int LastMission = 15;

    /// <summary>Whoever ends a task asks for the recount this long afterwards.</summary>
    public const float ValidationDelay = 1f;

    public const float CoinDelay = 1f;
    public const float CoinLift = 1.2f;

    /// <summary>The mission to play, counted from 1; survives scene changes. 7 only when the city starts without a choice.</summary>
    public static int currentMission = DefaultMission;

    /// <summary>Number of missions; the city replaces it with its count of mission containers.</summary>
    public static int totalMissions = DefaultTotalMissions;

    static MissionsManager? instance;

    public static MissionsManager? Instance => Entity.Single(ref instance);

    /// <summary>Parent of the missions' containers, one per mission, in mission order.</summary>
    public Entity? allmissionObject;

    /// <summary>The player; the scene's player character when left empty.</summary>
    public Entity? mainPlayer;

    public Transform[] allmissions = Array.Empty<Transform>();

    /// <summary>Tasks still standing at the last count.</summary>
    public int tasksLeft;

    public Vector3 originalTskAlertPos;

    /// <summary>The task alert line.</summary>
    public Label? taskText;

    /// <summary>Where the next coin drop lands.</summary>
    public Vector3 posVal = Vector3.One;

    /// <summary>True once a recount found nothing left and the level-complete page was asked for.</summary>
    internal bool Completed { get; private set; }

    protected override void OnStarted()
    {
        instance = this;
        if (allmissionObject is not null)
        {
            var children = allmissionObject.Transform.Children;
            allmissions = new Transform[children.Count];
            for (int i = 0; i < children.Count; i++) allmissions[i] = children[i];
            totalMissions = allmissions.Length;
            foreach (var m in allmissions) m.Entity.SetActive(false);
        }
        if (currentMission >= 1 && currentMission <= allmissions.Length)
        {
            var container = allmissions[currentMission - 1];
            container.Entity.SetActive(true);
            mainPlayer ??= Entity.FindFirst<PlayerCharacter>()?.Entity;
            var start = container.Find("PlayerPos");
            if (start is null) Log.Error($"Mission {currentMission} has no \"PlayerPos\"; the player stays where the city put it.");
            else if (mainPlayer is not null)
            {
                mainPlayer.Transform.Position = start.Position;
                mainPlayer.Transform.Rotation = start.Rotation;
                // The camera turns with the player, so the mission starts looking the way the start faces.
                float yaw = start.EulerAngles.Y;
                var rig = mainPlayer.GetComponent<Vehicles.CameraBehaviour>();
                if (rig is not null) rig.x = yaw;
                if (mainPlayer.GetComponent<PlayerCharacter>()?.camPivot is { Count: > 0 } pivots)
                    pivots[0].LocalRotation = MathUtil.FromEulerDegrees(rig?.y ?? 0, yaw, 0);
            }
        }
        else if (allmissions.Length > 0) Log.Error($"Mission {currentMission} is not one of the city's {allmissions.Length} missions.");

        if (taskText is not null) originalTskAlertPos = taskText.Transform.LocalPosition;

        // The hub's in-game interstitial: the run's first one, or the next one a shown advert asked for.
        if (OrvaneConfigs.mee is not { } hub) return;
        hub.loadInterstitialForIngame();
        if (OrvaneConfigs.canrequestAdInIngameNow)
        {
            OrvaneConfigs.canrequestAdInIngameNow = false;
            hub.nextRequest();
        }
    }

    /// <summary>The tasks of the current mission on the HUD, or null when the HUD has no list for it (a content error).</summary>
    static GameUI.Missiondata[]? CurrentTasks()
    {
        var levels = GameUI.Instance?.locationUI.Total_levels;
        if (levels is null || currentMission < 1 || currentMission > levels.Length) return null;
        return levels[currentMission - 1]?.Mission_place;
    }

    /// <summary>Recounts the tasks: completes the level, or says how many are left. Scheduled 1 s after a task ends.</summary>
    public void ValidateMission()
    {
        var ui = GameUI.Instance;
        var tasks = CurrentTasks();
        if (tasks is null)
        {
            // Without a task list nothing can be counted, and nothing is won.
            Log.Error($"Mission {currentMission} has no task list; nothing to validate.");
            return;
        }
        tasksLeft = 0;
        for (int i = 0; i < tasks.Length; i++)
        {
            if (tasks[i]._Place.IsAlive()) tasksLeft++;
            else if (ui is not null && i < ui.icons.Count && ui.icons[i].IsAlive())
            {
                ui.icons[i]!.Destroy();
                ui.Schedule(nameof(GameUI.ReAssignMissionRef), 1f);
            }
        }

        // A failed level stays failed, even when its last task ends behind the fail page.
        if (tasksLeft <= 0 && LevelFail.Instance?.IsShowing != true)
        {
            Completed = true;
            LevelComplete.Instance?.ShowMe();
            return;
        }
        ShowText(tasksLeft + (tasksLeft > 1 ? " more tasks left" : " more task left"));
    }

    /// <summary>Counts the tasks of the current mission still standing.</summary>
    public int GetTargetsLeft()
    {
        tasksLeft = 0;
        if (CurrentTasks() is { } tasks)
            foreach (var t in tasks) if (t._Place.IsAlive()) tasksLeft++;
        return tasksLeft;
    }

    /// <summary>The main task alert: drops in from above, holds, then slips up and away.</summary>
    public void ShowText(string s)
    {
        if (!taskText.IsAlive()) return;
        var label = taskText;
        var e = label.Entity;
        Tween.Stop(e);
        label.Text = s;
        label.Enabled = true;
        e.SetActive(true);
        e.Transform.LocalPosition = originalTskAlertPos;
        Tween.MoveFrom(e, new TweenArgs { Y = originalTskAlertPos.Y + 50, Duration = 3f, Local = true, OnComplete = () =>
            Tween.MoveTo(e, new TweenArgs { Y = originalTskAlertPos.Y + 50, Duration = 0.5f, Local = true, OnComplete = () => label.Enabled = false }) });
    }

    /// <summary>A secondary alert below the main one; several can show at once, each on a copy of the alert line.</summary>
    public void ShowExtraAlert(string s)
    {
        if (!taskText.IsAlive()) return;
        var parent = taskText.Transform.Parent;
        var copy = new Entity(taskText.Entity.Name, parent);
        if (taskText.Entity.GetComponent<UiRect>() is { } rect)
        {
            var r = copy.AddComponent<UiRect>();
            r.AnchorMin = rect.AnchorMin;
            r.AnchorMax = rect.AnchorMax;
            r.Pivot = rect.Pivot;
            r.Size = rect.Size;
        }
        var label = copy.AddComponent<Label>();
        label.FontSize = taskText.FontSize;
        label.Color = taskText.Color;
        label.Align = taskText.Align;
        label.Bold = taskText.Bold;
        label.Shadow = taskText.Shadow;
        label.Wrap = taskText.Wrap;
        label.Text = s;
        label.Enabled = true;
        var place = originalTskAlertPos - new Vector3(0, 100, 0);
        copy.Transform.LocalPosition = place;
        Tween.MoveFrom(copy, new TweenArgs { Y = place.Y + 30, Duration = 3f, Local = true });
        StartRoutine(RemoveText(label));
    }

    static System.Collections.IEnumerator RemoveText(Label label)
    {
        yield return Wait.Seconds(3f);
        // The emptied copy stays under the canvas; only its text goes.
        if (label.IsAlive()) Entity.Destroy(label);
    }

    /// <summary>Drops a coin pickup at the position after 1 s; a second drop within that second lands at the newer place.</summary>
    public void CreateMoney(float x, float y, float z)
    {
        posVal = new Vector3(x, y, z);
        Schedule(nameof(ShowMoney), CoinDelay);
    }

    void ShowMoney()
    {
        var coin = Templates.Create(GameScenes.Paths.CoinPickup);
        if (coin is not null) coin.Transform.Position = posVal + new Vector3(0, CoinLift, 0);
    }

    internal static void ResetStatics()
    {
        currentMission = DefaultMission;
        totalMissions = DefaultTotalMissions;
    }
}
