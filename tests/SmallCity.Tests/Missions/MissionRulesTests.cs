/*
 * Tests the mission rules on a small stage, without loading the city. MissionStage builds the HUD,
 * outcome pages and manager; a test adds triggers with Task, publishes them with List, and then
 * moves a tagged body in and out with Enter and Leave. Ending a task leads to a recount about a
 * second later, so most tests step 1.1 s before they read the manager's count or its alert line.
 * List must come after the last change to Tasks, because it copies them into the HUD's array.
 */
using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.Ui;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Missions;

/// <summary>
/// A small stage without the city: the HUD with one mission's task list, the manager with its alert line, the level
/// pages, and a body tagged "Player" (or anything else) that the test moves into the triggers.
/// </summary>
sealed class MissionStage
{
    public readonly TestEngine T;
    public readonly MissionsManager Manager;
    public readonly GameUI Ui;
    public readonly LevelFail Fail;
    public readonly Entity Canvas;
    /// <summary>
    /// The objects whose disappearance counts as a finished task, in list order. A test may add an
    /// entry or swap one by hand before it calls List.
    /// </summary>
    public readonly List<Entity> Tasks = new();
    /// <summary>
    /// One body per tag, kept for the whole test, so a later Enter with the same tag moves the same
    /// body.
    /// </summary>
    readonly Dictionary<string, Rigidbody> walkers = new();

    /// <summary>
    /// The current mission is a static value and is set before anything is built, so code that
    /// reads it during the build sees this stage's mission. The fail page has to be searched for
    /// among inactive entities, and the alert line starts disabled so that MainAlert is null until
    /// something is announced.
    /// </summary>
    public MissionStage(TestEngine t, int mission = 4)
    {
        T = t;
        MissionsManager.currentMission = mission;
        Templates.Register(GameScenes.Paths.CoinPickup, CoinPickup.Create);
        Canvas = UiBuild.Canvas("Hud");
        Ui = HudInCity.Build(Canvas);
        var pages = UiBuild.Canvas("Pages", 5);
        OutcomePages.Build(pages);
        Fail = Entity.FindFirst<LevelFail>(includeInactive: true)!;
        Manager = new Entity("MissionsManager").AddComponent<MissionsManager>();
        Manager.taskText = UiKit.Text(Canvas, "TaskText", "", new Vector2(0.5f, 1), new Vector2(900, 50), 30, Theme.Text, offset: new Vector2(0, -125));
        Manager.taskText.Enabled = false;
    }

    /// <summary>A trigger of a task at <paramref name="x"/> on the line z = 0, its object on the task list.</summary>
    public missionCheck Task(float x, missionCheck.TaskType kind = missionCheck.TaskType.Collectable,
        missionCheck.CollectType sub = missionCheck.CollectType.Others, string tag = missionCheck.CompleteTag, bool listed = true)
    {
        var e = new Entity("Task" + Tasks.Count) { Tag = tag };
        e.Transform.Position = new Vector3(x, 0, 0);
        // The box reaches 1 m to each side of x. Tests place tasks 10 or more apart, so a walker
        // of radius 0.4 touches one at a time.
        e.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
        var check = e.AddComponent<missionCheck>();
        check.myTaskType = kind;
        check.subTaskType = sub;
        // An unlisted trigger still reacts to bodies but is left out of the HUD's list and so out
        // of the count.
        if (listed) Tasks.Add(e);
        return check;
    }

    /// <summary>Puts the task list on the HUD, one entry per listed task object, for the stage's mission.</summary>
    public void List()
    {
        // All 15 slots are filled, the unused ones with empty entries, so the index of any mission
        // from 1 to 15 is valid.
        var levels = new GameUI.levelsData[15];
        for (int i = 0; i < levels.Length; i++) levels[i] = new GameUI.levelsData();
        levels[MissionsManager.currentMission - 1].Mission_place = Tasks.Select(e => new GameUI.Missiondata { _Place = e, _icon = MissionData.TaskIcon }).ToArray();
        Ui.locationUI.Total_levels = levels;
    }

    /// <summary>Moves a body of the given tag to <paramref name="x"/> (made the first time, far away) and lets physics see it.</summary>
    public void Enter(float x, string tag = "Player")
    {
        // A new body is created 500 m away and stepped there first, so that its move to x is an
        // entry from outside. Being kinematic, it stays where the test puts it.
        if (!walkers.TryGetValue(tag, out var body))
        {
            var e = new Entity("Walker " + tag) { Tag = tag };
            e.Transform.Position = new Vector3(0, 0, 500);
            e.AddComponent(new SphereCollider { Radius = 0.4f });
            body = e.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            walkers[tag] = body;
            T.Step(2);
        }
        body.Entity.Transform.Position = new Vector3(x, 0, 0);
        T.Step(3);
    }

    /// <summary>
    /// Needed before the same trigger can be entered again, since a body already standing inside
    /// does not enter anew. The tag must have been used with Enter before, otherwise the lookup
    /// throws.
    /// </summary>
    public void Leave(string tag = "Player")
    {
        walkers[tag].Entity.Transform.Position = new Vector3(0, 0, 500);
        T.Step(3);
    }

    /// <summary>Texts of the alert line and its extra copies now on the HUD, main line first.</summary>
    public List<string> Alerts() =>
        Canvas.GetComponentsInChildren<Label>().Where(l => l.Entity.Name == "TaskText" && l.Enabled && l.Text.Length > 0).Select(l => l.Text).ToList();

    /// <summary>
    /// Null means that the line is switched off, which lets a test tell silence from a text.
    /// </summary>
    public string? MainAlert => Manager.taskText!.Enabled ? Manager.taskText.Text : null;
}

public class MissionRulesTests
{
    /// <summary>
    /// In the first row three tasks stand and one is entered, which leaves 3 - 1 = 2 and the
    /// plural; the next two rows reach 1 by different ways and must both use the singular.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "2 more tasks left")]
    [InlineData(3, 2, "1 more task left")]
    [InlineData(2, 1, "1 more task left")]
    [InlineData(4, 1, "3 more tasks left")]
    public void A_recount_says_how_many_tasks_stand_in_the_singular_for_one(int tasks, int done, string text)
    {
        using var t = new TestEngine();
        var s = new MissionStage(t);
        for (int i = 0; i < tasks; i++) s.Task(i * 10);
        s.List();
        t.Step();
        for (int i = 0; i < done; i++) s.Enter(i * 10);
        // Steps past the one-second delay, so that the recount asked for by the last entry has
        // run.
        t.StepSeconds(1.1f);
        Assert.Equal(tasks - done, s.Manager.tasksLeft);
        Assert.Equal(text, s.MainAlert);
        Assert.False(s.Manager.Completed);
    }

    [Fact]
    public void The_last_task_completes_the_level_a_second_later_and_its_icon_goes()
    {
        using var t = new TestEngine();
        var s = new MissionStage(t);
        s.Task(0);
        s.Task(10);
        s.List();
        var icons = new[] { new Entity("Icon0"), new Entity("Icon1") };
        // The icons are added by hand in the order of the tasks, because the recount is expected
        // to remove the icon at the finished task's position and leave the other.
        s.Ui.icons.AddRange(icons);
        t.Step();
        s.Enter(0);
        Assert.False(s.Tasks[0].IsAlive());
        // Enter has already used three steps, so this ends just short of a second after the task
        // went; the next 0.2 s carries it over.
        t.StepSeconds(0.9f);
        Assert.True(icons[0].IsAlive()); // nothing before the second is up
        t.StepSeconds(0.2f);
        Assert.False(icons[0].IsAlive());
        Assert.True(icons[1].IsAlive());
        Assert.True(s.Ui.IsScheduled(nameof(GameUI.ReAssignMissionRef)));
        s.Enter(10);
        t.StepSeconds(1.1f);
        Assert.True(s.Manager.Completed);
        Assert.Equal(0, s.Manager.tasksLeft);
        Assert.False(icons[1].IsAlive());
    }

    /// <summary>
    /// The destination is visited twice before the other task is done, to show that a refusal
    /// neither uses up the trigger nor asks for a recount. Only after the collectable is gone does
    /// the same entry end it.
    /// </summary>
    [Fact]
    public void A_destination_waits_for_the_other_tasks_as_often_as_it_is_entered()
    {
        using var t = new TestEngine();
        var s = new MissionStage(t);
        var destination = s.Task(0, missionCheck.TaskType.Destination);
        s.Task(10);
        s.List();
        t.Step();
        for (int visit = 0; visit < 2; visit++)
        {
            s.Enter(0);
            Assert.Equal(missionCheck.NotYetText, s.MainAlert);
            Assert.True(destination.IsAlive());
            Assert.False(s.Manager.IsScheduled(nameof(MissionsManager.ValidateMission)));
            s.Leave();
            t.StepSeconds(4f); // the alert has come and gone
            Assert.Null(s.MainAlert);
        }
        s.Enter(10);
        t.StepSeconds(1.1f);
        Assert.Equal("1 more task left", s.MainAlert);
        s.Enter(0);
        Assert.False(destination.IsAlive());
        t.StepSeconds(1.1f);
        Assert.True(s.Manager.Completed);
    }

    /// <summary>
    /// The list array has three slots while mission 15 would need index 14. The number of targets
    /// left is then 0, the same figure as for a finished mission, so the manager must not take that
    /// zero as a win.
    /// </summary>
    [Fact]
    public void A_mission_without_a_task_list_is_never_won()
    {
        using var t = new TestEngine(rethrow: false);
        var s = new MissionStage(t, mission: 15);
        s.Ui.locationUI.Total_levels = new GameUI.levelsData[3]; // lists for missions 1 to 3 only
        t.Step();
        s.Manager.ValidateMission();
        Assert.False(s.Manager.Completed);
        Assert.Equal(0, s.Manager.GetTargetsLeft());
    }

    [Fact]
    public void The_last_task_behind_the_fail_page_does_not_complete_the_level()
    {
        using var t = new TestEngine();
        var s = new MissionStage(t);
        s.Task(0);
        s.List();
        t.Step();
        // The fail page is already showing when the last task ends. The recount still runs and
        // announces zero tasks, but the level stays uncompleted.
        s.Fail.Entity.SetActive(true);
        Assert.True(s.Fail.IsShowing);
        s.Enter(0);
        t.StepSeconds(1.1f);
        Assert.False(s.Manager.Completed);
        Assert.Equal("0 more task left", s.MainAlert);
    }

    /// <summary>
    /// The recounts fall due at about 1 s and 1.5 s after the first entry. By then both tasks are
    /// gone, so each finds one of three left; a version that subtracted one at a time would
    /// announce 2 and then 1.
    /// </summary>
    [Fact]
    public void Two_tasks_ended_within_a_second_give_two_recounts_each_from_scratch()
    {
        using var t = new TestEngine();
        var s = new MissionStage(t);
        s.Task(0);
        s.Task(10);
        s.Task(20);
        s.List();
        t.Step();
        s.Enter(0);
        t.StepSeconds(0.5f);
        s.Enter(10);
        // Each alert starts with the line jumping up to drop in again.
        var seen = new List<string>();
        // The two texts are identical, so an alert is recognised by the line jumping up by more
        // than 1 between steps. The very low start value makes the first step look like a jump
        // too, but it is not recorded while the line is still disabled.
        float lastY = float.MinValue;
        for (int i = 0; i < 90; i++)
        {
            t.Step();
            float y = s.Manager.taskText!.Transform.LocalPosition.Y;
            if (s.MainAlert is { } now && y > lastY + 1f) seen.Add(now);
            lastY = y;
        }
        // Both recounts find the one task still standing; neither counts down from the other.
        Assert.Equal(new[] { "1 more task left", "1 more task left" }, seen);
    }

    /// <summary>
    /// Other tags are tried on a completing and a failing trigger, and neither may react. The
    /// player's entry at the end shows that the trigger did work and that only the tag held it
    /// back.
    /// </summary>
    [Theory]
    [InlineData("Human")]
    [InlineData("Police")]
    [InlineData("Untagged")]
    public void Only_the_player_sets_off_a_trigger(string tag)
    {
        using var t = new TestEngine();
        var s = new MissionStage(t);
        var task = s.Task(0);
        var fail = s.Task(10, tag: missionCheck.FailTag, listed: false);
        s.List();
        t.Step();
        s.Enter(0, tag);
        s.Enter(10, tag);
        t.StepSeconds(1.1f);
        Assert.True(task.IsAlive());
        Assert.True(fail.IsAlive());
        Assert.Null(s.MainAlert);
        Assert.False(s.Manager.IsScheduled(nameof(MissionsManager.ValidateMission)));
        s.Enter(0);
        Assert.False(task.IsAlive());
    }

    /// <summary>
    /// The second task at 20 keeps the mission unfinished, so the destination row gets the refusal
    /// on the main line; that text is filtered out and no extra is expected. Among these rows, only
    /// a collected door key may set the static Door.gotKey.
    /// </summary>
    [Theory]
    [InlineData(missionCheck.TaskType.Collectable, missionCheck.CollectType.Bike, "Ride the Bike to the destination")]
    [InlineData(missionCheck.TaskType.Collectable, missionCheck.CollectType.Car, "Drive the Car to the destination")]
    [InlineData(missionCheck.TaskType.Collectable, missionCheck.CollectType.Others, null)]
    [InlineData(missionCheck.TaskType.Collectable, missionCheck.CollectType.DoorKey, null)]
    [InlineData(missionCheck.TaskType.Breakable, missionCheck.CollectType.Chopper, "Shoot to Destroy the Chopper")]
    [InlineData(missionCheck.TaskType.Breakable, missionCheck.CollectType.Car, "Shoot to Destroy the Car")]
    [InlineData(missionCheck.TaskType.Destination, missionCheck.CollectType.Car, null)]
    public void Entering_a_trigger_gives_the_extra_alert_of_its_kind(missionCheck.TaskType kind, missionCheck.CollectType sub, string? extra)
    {
        using var t = new TestEngine();
        var s = new MissionStage(t);
        s.Task(0, kind, sub);
        s.Task(20);
        s.List();
        t.Step();
        s.Enter(0);
        t.StepSeconds(0.5f);
        var extras = s.Alerts().Where(a => a != s.MainAlert).ToList();
        Assert.Equal(extra is null ? Array.Empty<string>() : new[] { extra }, extras);
        Assert.Equal(sub == missionCheck.CollectType.DoorKey && kind == missionCheck.TaskType.Collectable, Door.gotKey);
        if (extra is null) return;
        // The copy sits 100 below the alert line and loses its text after 3 s; the emptied copy stays.
        var copy = s.Canvas.GetComponentsInChildren<Label>().Single(l => l.Text == extra);
        // Together with the half second before, this passes the 3 s after which the copy is
        // emptied.
        t.StepSeconds(2.6f);
        Assert.Equal(s.Manager.originalTskAlertPos.Y - 100, copy.Transform.LocalPosition.Y, 0.5f);
        Assert.False(copy.IsAlive());
        Assert.True(copy.Entity.IsAlive());
    }

    /// <summary>
    /// On the test's clock "one" appears at 0 s, "two" and the main line at 1 s. At 3.5 s "one" has
    /// expired, at 3.95 s the main line is at its resting height, and at 4.55 s everything is gone.
    /// </summary>
    [Fact]
    public void Extra_alerts_stack_while_the_main_line_drops_in_holds_and_leaves()
    {
        using var t = new TestEngine();
        var s = new MissionStage(t);
        t.Step();
        s.Manager.ShowExtraAlert("one");
        t.StepSeconds(1f);
        s.Manager.ShowExtraAlert("two");
        s.Manager.ShowText("main");
        var line = s.Manager.taskText!;
        Assert.Equal(s.Manager.originalTskAlertPos.Y + 50, line.Transform.LocalPosition.Y, 0.01f);
        // False sorts before true, so the main text comes first; the extras are then sorted by
        // name, which keeps the check independent of their order on the canvas.
        Assert.Equal(new[] { "main", "one", "two" }, s.Alerts().OrderBy(a => a != "main").ThenBy(a => a));
        t.StepSeconds(2.5f);
        Assert.Equal(new[] { "main", "two" }, s.Alerts().OrderBy(a => a != "main"));
        t.StepSeconds(0.45f);
        Assert.Equal(s.Manager.originalTskAlertPos.Y, line.Transform.LocalPosition.Y, 0.5f);
        t.StepSeconds(0.6f);
        Assert.False(line.Enabled);
        Assert.Empty(s.Alerts());
    }

    /// <summary>
    /// The first drop is asked for at 0 s and the second at 0.5 s. Nothing exists yet at 0.95 s,
    /// and by 1.65 s both have landed at the later call's place, so a pending drop uses the latest
    /// position. The height of 2 passed in comes out as 3.2.
    /// </summary>
    [Fact]
    public void Two_coin_drops_within_a_second_both_land_at_the_second_place()
    {
        using var t = new TestEngine();
        var s = new MissionStage(t);
        t.Step();
        s.Manager.CreateMoney(10, 0, 10);
        t.StepSeconds(0.5f);
        s.Manager.CreateMoney(-20, 2, 5);
        t.StepSeconds(0.45f);
        Assert.Empty(Entity.FindAll<MakeMoney>());
        t.StepSeconds(0.7f);
        var coins = Entity.FindAll<MakeMoney>();
        Assert.Equal(2, coins.Count);
        Assert.All(coins, c => Assert.Equal(new Vector3(-20, 3.2f, 5), c.Transform.Position));
    }

    /// <summary>
    /// The listed object is a child of the person, so it replaces the person in Tasks before List
    /// is called. Reporting comes before the child is destroyed, which works because the count is
    /// taken a second later. Kinds other than targetPersion do not ask for a recount here, so no
    /// alert appears.
    /// </summary>
    [Theory]
    [InlineData(missionCheck.TaskType.targetPersion, true)]
    [InlineData(missionCheck.TaskType.Collectable, false)]
    [InlineData(missionCheck.TaskType.Breakable, false)]
    public void A_dead_person_task_asks_for_the_recount(missionCheck.TaskType kind, bool recount)
    {
        using var t = new TestEngine();
        var s = new MissionStage(t);
        var person = s.Task(0, kind, tag: "Human");
        var taskObj = new Entity("TaskObj", person.Transform);
        s.Tasks[0] = taskObj;
        s.Task(20);
        s.List();
        t.Step();
        // What a dying pedestrian does: tell its trigger, and take its task object away.
        person.InfromTaskStatus();
        taskObj.Destroy();
        t.StepSeconds(1.1f);
        Assert.Equal(recount ? "1 more task left" : null, s.MainAlert);
    }

    /// <summary>
    /// The parent has no trigger of its own and is ended through its child's missionCheckSub. The
    /// ordinary task at 0 is left standing, which gives the recount its "1 more task left".
    /// </summary>
    [Fact]
    public void A_sub_trigger_ends_its_parent_task_and_only_for_the_player()
    {
        using var t = new TestEngine();
        var s = new MissionStage(t);
        var parent = new Entity("Parcel");
        s.Tasks.Add(parent);
        var sub = new Entity("Sub", parent.Transform) { Tag = missionCheck.CompleteTag };
        sub.Transform.Position = new Vector3(30, 0, 0);
        sub.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
        sub.AddComponent<missionCheckSub>();
        s.Task(0);
        s.List();
        t.Step();
        s.Enter(30, "Human");
        Assert.True(parent.IsAlive());
        s.Enter(30);
        Assert.False(parent.IsAlive());
        t.StepSeconds(1.1f);
        Assert.Equal("1 more task left", s.MainAlert);
    }

    /// <summary>
    /// Both rows use the same trigger and the same hidden object; only the mission number differs,
    /// so the reveal has to depend on mission 15 and not merely on level15_Ways being set.
    /// </summary>
    [Theory]
    [InlineData(15, true)]
    [InlineData(9, false)]
    public void The_last_mission_reveals_its_way_when_the_trigger_is_entered(int mission, bool shown)
    {
        using var t = new TestEngine();
        var s = new MissionStage(t, mission);
        var check = s.Task(0);
        var way = new Entity("Way");
        way.SetActive(false);
        check.level15_Ways = way;
        s.Task(10);
        s.List();
        t.Step();
        s.Enter(0);
        Assert.Equal(shown, way.ActiveSelf);
    }
}
