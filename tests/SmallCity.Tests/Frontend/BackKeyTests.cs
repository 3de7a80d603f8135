using System.Numerics;
using SmallCity.Frontend;
using SmallCity.Frontend.Popups;
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Tests.Monetization;

namespace SmallCity.Tests.Frontend;

/// <summary>
/// Esc: the top popup first, then one page back, and only then the quit question; with the hub and without. In the
/// city the page step is the pause page, so it never gets as far as the question.
/// </summary>
public sealed class BackKeyTests
{
    static void PressBack(TestEngine t)
    {
        t.Engine.Input.SetKey(Key.Escape, true);
        t.Step();
        t.Engine.Input.SetKey(Key.Escape, false);
        t.Step();
    }

    const string Weapons = "weapon page";

    static void Enter(TestEngine t, string where, bool hub)
    {
        if (hub) AdRotationTests.MenuHub(t, false, false, false);
        string scene = where == Weapons ? SceneNames.LEVELSELECTION : where;
        if (!hub || scene != SceneNames.MENU) t.LoadGameScene(scene);
        t.Step(2);
        if (where == Weapons)
        {
            LevelSelectionHandler.Instance!.LevelOpener(1);
            t.Step();
            Assert.True(WeaponSelection.Instance!.Entity.ActiveInHierarchy);
        }
    }

    // Where, with the hub → what the second Esc (after the popup closed) leads to.
    [Theory]
    [InlineData(SceneNames.MENU, true, "quit")]
    [InlineData(SceneNames.MENU, false, "quit")]
    [InlineData(SceneNames.LEVELSELECTION, true, SceneNames.MENU)]
    [InlineData(SceneNames.LEVELSELECTION, false, SceneNames.MENU)]
    [InlineData(Weapons, true, "missions")]
    [InlineData(Weapons, false, "missions")]
    [InlineData(SceneNames.GAMEPLAY, true, "pause")]
    [InlineData(SceneNames.GAMEPLAY, false, "pause")]
    public void Esc_ClosesThePopupFirst_ThenGoesBackOnePage_ThenAsksToQuit(string where, bool hub, string then)
    {
        using var t = new TestEngine();
        Enter(t, where, hub);
        // Level selection has no popups of its own; the city's and the menu's rate popup stands in for every one.
        if (RatePopup.Instance is { } rate)
        {
            rate.Open("SmallCity", "Rate us");
            t.StepSeconds(0.6f);

            PressBack(t);
            Assert.False(rate.Entity.ActiveSelf);
            Assert.False(rate.GetStatus()); // closed through its own close
            Assert.False(QuitQuestion.Showing);
            Assert.Empty(BackButton.CurrentlyOpenedPopups);
        }

        PressBack(t);
        t.Step(2);
        switch (then)
        {
            case "quit":
                Assert.True(QuitQuestion.Showing);
                Assert.Equal(where, Scenes.ActiveName);
                break;
            case "pause": // the city's page step pauses instead of asking
                Assert.True(SmallCity.Missions.PausePage.Instance!.IsShowing);
                Assert.False(QuitQuestion.Showing);
                PressBack(t);
                Assert.False(SmallCity.Missions.PausePage.Instance!.IsShowing);
                Assert.Equal(1f, GameTime.Scale);
                break;
            case "missions":
                Assert.False(WeaponSelection.Instance!.Entity.ActiveInHierarchy);
                Assert.True(LevelSelectionHandler.Instance!.MissionSelection!.ActiveInHierarchy);
                Assert.False(QuitQuestion.Showing);
                PressBack(t);
                t.Step(2);
                Assert.True(t.StepUntil(() => Scenes.ActiveName == SceneNames.MENU), "timed out");
                break;
            default:
                Assert.True(t.StepUntil(() => Scenes.ActiveName == then), "timed out");
                Assert.False(QuitQuestion.Showing);
                break;
        }
        Assert.False(t.Engine.QuitRequested);
    }

    [Fact]
    public void StackedPopups_CloseTopFirst_AndThePressThatOpenedOneDoesNotCloseIt()
    {
        using var t = new TestEngine();
        Enter(t, SceneNames.MENU, hub: false);
        SharePopup.Instance!.Open("SmallCity", "Share");
        t.StepSeconds(0.6f);
        watchVideoAgain.Instance!.Open();

        PressBack(t); // within half a second of the second popup: swallowed
        Assert.True(watchVideoAgain.Instance.Entity.ActiveSelf);
        Assert.False(QuitQuestion.Showing);

        t.StepSeconds(0.6f);
        PressBack(t);
        Assert.False(watchVideoAgain.Instance.Entity.ActiveSelf);
        Assert.True(SharePopup.Instance.Entity.ActiveSelf);

        PressBack(t);
        Assert.False(SharePopup.Instance.Entity.ActiveSelf);
        Assert.False(QuitQuestion.Showing);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void OnTheSettingsOrFreeCoinsPanel_EscGoesHome(int panel)
    {
        using var t = new TestEngine();
        Enter(t, SceneNames.MENU, hub: true);
        UIHandler.Instance!.ShowOnly(panel);
        PressBack(t);
        Assert.True(UIHandler.Instance.UIElements[0]!.ActiveSelf);
        Assert.False(UIHandler.Instance.UIElements[panel]!.ActiveSelf);
        Assert.False(QuitQuestion.Showing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheQuitQuestion_NeverOpensWithQuitUnderAStillPointer(bool hub)
    {
        using var t = new TestEngine();
        Enter(t, SceneNames.MENU, hub);
        // The pointer rests where QUIT will appear.
        PressBack(t);
        var quitAt = t.Engine.Interface.CenterOf(QuitQuestion.Name + "/Panel/QuitButton")!.Value;
        PressBack(t);
        Assert.False(QuitQuestion.Showing);
        t.Engine.Input.SetPointer(quitAt);
        t.Step();
        PressBack(t);
        Assert.True(QuitQuestion.Showing);

        Assert.Null(t.Engine.Interface.Hovered);
        t.Engine.Interface.ClickAt(quitAt);
        Assert.False(t.Engine.QuitRequested);
        Assert.True(QuitQuestion.Showing);

        t.Engine.Input.SetPointer(quitAt + new Vector2(20, 0));
        t.Step(2); // the shield lifts after this frame's pointer routing
        Assert.Equal("QuitButton", t.Engine.Interface.Hovered?.Entity.Name);
        t.Engine.Interface.Click(QuitQuestion.Name + "/Panel/QuitButton");
        Assert.True(t.Engine.QuitRequested);
    }
}
