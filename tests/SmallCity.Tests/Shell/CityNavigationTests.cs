/*
 * Drives the running city with simulated keys and clicks: Escape has to free the cursor and pause
 * time, and the home button on the pause page has to load the menu with time running again.
 */
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Shell;

public class CityNavigationTests
{
    static void PressEscape(TestEngine t)
    {
        // Press and release get a step of their own, so the engine sees both the key going down
        // and the key coming up.
        t.Engine.Input.SetKey(Key.Escape, true);
        t.Step();
        t.Engine.Input.SetKey(Key.Escape, false);
        t.Step();
    }

    [Fact]
    public void Escape_PausesTheCity_EvenWhileLookingAround_AndHomeOnThePauseLeavesForTheMenu()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.Step(5);
        t.CloseMissionBrief();
        Cursor.Captured = true;
        t.Step();

        PressEscape(t);
        Assert.False(Cursor.Captured);
        Assert.False(QuitQuestion.Showing);
        Assert.Null(LoadingObject.asyncObject);
        Assert.Equal(0f, GameTime.Scale);

        t.StepSeconds(1f);
        const string home = "PausePage/Panel/HomeButton";
        t.Engine.Input.SetPointer(t.Engine.Interface.CenterOf(home)!.Value);
        t.Step(2);
        Assert.True(t.Engine.Interface.Click(home));
        Assert.NotNull(LoadingObject.asyncObject);
        t.StepSeconds(2f);
        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
        Assert.Equal(1f, GameTime.Scale);
    }
}
