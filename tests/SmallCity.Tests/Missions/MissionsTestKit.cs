using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Missions;

/// <summary>The city with one mission chosen, and what the mission tests look at in it.</summary>
static class MissionsTestKit
{
    /// <summary>
    /// Empties the streets of passers-by and keeps them empty, for a test about something else: traffic does not yet
    /// brake for them, and the physics library allocates on a car's first touch of one.
    /// </summary>
    public static void NoPassersBy()
    {
        foreach (var people in Entity.FindAll<SmallCity.Combat.PeoplePopulation>())
        {
            people.pedestrianCap = people.policeCap = 0;
            foreach (var ai in people.pedestrians.Concat(people.police)) ai.Entity.Destroy();
            people.pedestrians.Clear();
            people.police.Clear();
        }
    }

    public static void LoadCity(TestEngine t, int mission)
    {
        MissionsManager.currentMission = mission;
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.StepSeconds(1f); // the brief has come in and its button popped up
    }

    /// <summary>The brief page's close button.</summary>
    public const string CloseBrief = "MissionInfo/Panel/CloseButton";

    public static PlayerCharacter Player() => Entity.FindFirst<PlayerCharacter>()!;

    public static MissionInfo Brief() => Entity.FindFirst<MissionInfo>(includeInactive: true)!;

    public static GameUI.Missiondata[] Tasks(int mission) => GameUI.Instance!.locationUI.Total_levels[mission - 1].Mission_place;

    /// <summary>
    /// A mission played to its end: every task gone, won within its limit with time still on the clock, the
    /// level-complete page up with the pay of its band (coins picked up on the way come on top), the next mission open.
    /// </summary>
    public static void AssertWon(int mission, GameUI.Missiondata[] tasks, float taken, int coinsBefore)
    {
        int limit = MissionInfo.LimitOf(mission);
        Assert.All(tasks, task => Assert.False(task._Place.IsAlive()));
        Assert.True(MissionsManager.Instance!.Completed);
        Assert.True(taken < limit, $"{taken} s is over the {limit} s of mission {mission}");
        var timer = SmallCity.Missions.Timer.Instance!;
        Assert.NotEqual("00:00", timer.timerTxt!.Text);
        Assert.True(LevelComplete.Instance!.IsShowing);
        int paid = int.Parse(LevelComplete.Instance.coinsEarned!.Text, System.Globalization.CultureInfo.InvariantCulture);
        if (timer.GetTimeTaken().TotalSeconds > 50) Assert.InRange(paid, 1000, 1199);
        else Assert.InRange(paid, 800, 999);
        Assert.True(StoreManager.SHOWCOINS() - coinsBefore >= paid, $"{StoreManager.SHOWCOINS() - coinsBefore} coins gained, {paid} paid");
        Assert.Equal(mission + 1, SaveStore.GetInt(StoreManager.LevelsUnlock, 0));
    }

    /// <summary>Clicks the centre of an interface element through the engine's pointer, as the window's mouse does.</summary>
    public static void Click(TestEngine t, string path)
    {
        var at = t.Engine.Interface.CenterOf(path)!.Value;
        t.Engine.Input.SetPointer(at);
        t.Step();
        t.Engine.Input.SetMouseButton(MouseButton.Left, true);
        t.Step();
        t.Engine.Input.SetMouseButton(MouseButton.Left, false);
        t.Step();
    }
}
