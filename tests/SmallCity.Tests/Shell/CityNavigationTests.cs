using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Shell;

public class CityNavigationTests
{
    static void PressEscape(TestEngine t)
    {
        t.Engine.Input.SetKey(Key.Escape, true);
        t.Step();
        t.Engine.Input.SetKey(Key.Escape, false);
        t.Step();
    }

    [Fact]
    public void Escape_FirstFreesTheCapturedCursor_ThenAsksBeforeLeavingForTheMenu()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.Step(5);
        t.CloseMissionBrief();
        Cursor.Captured = true;
        t.Step();

        PressEscape(t);
        Assert.False(Cursor.Captured);
        Assert.Null(LoadingObject.asyncObject);

        PressEscape(t);
        Assert.True(QuitQuestion.Showing);
        Assert.Null(LoadingObject.asyncObject);
        const string menu = QuitQuestion.Name + "/Panel/MenuButton";
        t.Engine.Input.SetPointer(t.Engine.Interface.CenterOf(menu)!.Value);
        t.Step(2);
        Assert.True(t.Engine.Interface.Click(menu));
        Assert.NotNull(LoadingObject.asyncObject);
        t.StepSeconds(2f);
        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
    }
}
