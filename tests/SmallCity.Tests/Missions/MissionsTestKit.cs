using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Missions;

/// <summary>The city with one mission chosen, and what the mission tests look at in it.</summary>
static class MissionsTestKit
{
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
