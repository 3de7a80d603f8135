using SmallCity.Audio;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Vehicles;

/// <summary>The engines of the missions' car, bike and boat as the city builds them.</summary>
public sealed class EngineVoiceTests
{
    // Silent while nobody drives; with the player at the wheel its loop plays and climbs in pitch as it gets going
    // (the revs of the car and bike, the boat's speed); silent again once left, and never heard with effects off.
    [Theory]
    [InlineData(1, "car engine")]
    [InlineData(4, "bike engine")]
    [InlineData(10, "boat engine")]
    public void The_engine_is_heard_only_with_the_player_driving_and_its_pitch_climbs_with_the_going(int mission, string clip)
    {
        using var t = new TestEngine();
        MissionsManager.currentMission = mission;
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.CloseMissionBrief();
        var voice = Entity.FindAll<EngineVoice>().First(v => v.source!.Clip!.Name == clip);
        var driver = voice.Entity.GetComponent<VehicleDriver>()!;
        var source = voice.source!;
        t.Step(10);
        Assert.False(voice.Running, "heard with nobody at the wheel");

        driver.vehicleStatus = VehicleStatus.Player;
        t.Step(10);
        Assert.True(voice.Running);
        Assert.True(source.Loop);
        float idle = source.Pitch;
        t.Engine.Input.SetKey(Key.W, true);
        // The highest it went over two seconds of full throttle (the boat soon meets the end of its berth).
        float going = idle;
        for (int k = 0; k < 120; k++)
        {
            t.Step();
            going = MathF.Max(going, source.Pitch);
        }
        t.Engine.Input.SetKey(Key.W, false);
        Assert.True(going > idle + 0.15f, $"pitch {idle:F2} at rest, {going:F2} under way");

        SoundManager2.ismutesound = true;
        t.Step(2);
        Assert.False(voice.Running, "heard with effects off");
        SoundManager2.ismutesound = false;
        t.Step(2);
        Assert.True(voice.Running);
        driver.vehicleStatus = VehicleStatus.EmptyOff;
        t.Step(2);
        Assert.False(voice.Running, "heard after the player left");
    }
}
