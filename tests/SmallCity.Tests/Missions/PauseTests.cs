/*
 * Steps the loaded gameplay scene frame by frame through TestEngine and checks what makes the city
 * pause and what stands still while it does. City gives a test a running mission; the test then
 * acts through key, focus and cursor state or opens a page directly, steps some frames, and reads
 * the outcome from PausePage, GameTime.Scale and the other pages. These are static or reached
 * through a static Instance, so they mean something only while a TestEngine with the city loaded
 * is alive. Input takes effect only when a frame is stepped, so a step stands between an action
 * and its check.
 */
using System.Numerics;
using SmallCity.Frontend.Popups;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Missions;

/// <summary>The city's pause: Esc in its order (popups, then the pause page), a lost focus, the time scale, the player's hold.</summary>
public sealed class PauseTests
{
    /// <summary>
    /// The caller owns the returned engine and must dispose it, which the tests do with a using
    /// declaration. The scene has to be loaded before the brief can be closed.
    /// </summary>
    internal static TestEngine City()
    {
        var t = new TestEngine();
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.CloseMissionBrief(); // the mission under way, as a player meets these pages
        return t;
    }

    /// <summary>
    /// Holds Esc for one frame and leaves it up for another, so a following call counts as a new
    /// press rather than the same key still held. When it returns, two frames have passed and the
    /// effect of the press can be asserted.
    /// </summary>
    static void PressEscape(TestEngine t)
    {
        t.Engine.Input.SetKey(Key.Escape, true);
        t.Step();
        t.Engine.Input.SetKey(Key.Escape, false);
        t.Step();
    }

    /// <summary>
    /// Looks the page up on each use instead of keeping it, so it follows whatever Instance holds
    /// after a scene load. It can be used only once City has loaded the scene.
    /// </summary>
    static PausePage Pause => PausePage.Instance!;

    /// <summary>
    /// Three presses walk the whole order: the first is spent on the popup and leaves the time
    /// scale at 1, the second pauses and sets it to 0, the third resumes. A press must never do two
    /// of these at once, hence the checks on both the popup and the page after the first.
    /// </summary>
    [Fact]
    public void Escape_ClosesThePopupFirst_ThenPauses_ThenResumes()
    {
        using var t = City();
        RatePopup.Instance!.Open("SmallCity", "Rate us");
        t.StepSeconds(0.6f); // the back key rests for half a second after a popup opens
        PressEscape(t);
        Assert.False(RatePopup.Instance!.Entity.ActiveSelf);
        Assert.False(Pause.IsShowing);
        Assert.Equal(1f, GameTime.Scale);

        PressEscape(t);
        Assert.True(Pause.IsShowing);
        Assert.Equal(0f, GameTime.Scale);
        Assert.False(QuitQuestion.Showing);

        // The page stands still in game time but its entrance runs: it lands where it rests.
        t.StepSeconds(1f);
        // Reaching the rest position with the time scale at 0 shows that the entrance does not run
        // on scaled time.
        Assert.Equal(Pause.bgPos, Pause.Transform.LocalPosition);
        PressEscape(t);
        Assert.False(Pause.IsShowing);
        Assert.Equal(1f, GameTime.Scale);
        // Resuming goes on in the same scene, so no load may have been started.
        Assert.Null(LoadingObject.asyncObject);
    }

    [Fact]
    public void Escape_ClosesTheBigMapFirst_AndOnlyTheNextOnePauses()
    {
        using var t = City();
        var hud = GameUI.Instance!;
        hud.ShowBigMap(true);
        t.StepSeconds(0.6f);
        PressEscape(t);
        Assert.False(hud.BigMapOpen);
        // Closing the big map also has to bring the small one back.
        Assert.True(hud.panels.miniMap!.ActiveSelf);
        Assert.False(Pause.IsShowing);
        Assert.Equal(1f, GameTime.Scale);

        t.StepSeconds(0.6f);
        PressEscape(t);
        Assert.True(Pause.IsShowing);
        Assert.False(hud.BigMapOpen);
    }

    [Fact]
    public void Escape_WhileTheMouseLooksAround_PausesAtOnce_AndFreesTheCursor()
    {
        using var t = City();
        // The capture is set by hand, and the frame after it lets the game run once with the mouse
        // looking around. The single press that follows must both pause and free the cursor; no
        // press is spent on the cursor alone.
        Cursor.Captured = true;
        t.Step();
        PressEscape(t);
        Assert.True(Pause.IsShowing);
        Assert.False(Cursor.Captured);
        Assert.Equal(0f, GameTime.Scale);
    }

    [Fact]
    public void LosingTheFocus_Pauses_AndGettingItBackDoesNotResume()
    {
        using var t = City();
        Cursor.Captured = true;
        t.Engine.Input.SetFocused(false);
        t.Step();
        Assert.True(Pause.IsShowing);
        Assert.False(Cursor.Captured);
        t.Engine.Input.SetFocused(true);
        // Several frames with the focus back give a wrong resume time to show itself.
        t.Step(5);
        Assert.True(Pause.IsShowing);
        Assert.Equal(0f, GameTime.Scale);
    }

    [Fact]
    public void OverTheLevelEndPages_NeitherEscapeNorALostFocusPauses()
    {
        using var t = City();
        LevelFail.Instance!.ShowMe("");
        t.Step();
        PressEscape(t);
        t.Engine.Input.SetFocused(false);
        t.Step();
        Assert.False(Pause.IsShowing);
        Assert.True(LevelFail.Instance!.IsShowing);
        // The fail page leaves game time running, so a scale of 0 here could only come from a
        // pause behind it.
        Assert.Equal(1f, GameTime.Scale);
    }

    /// <summary>
    /// Resume closes the page without a load, Restart loads the same scene again, and Home loads
    /// the menu. In all three cases the scale must be back at 1, since a 0 left behind would freeze
    /// the scene that follows.
    /// </summary>
    [Theory]
    [InlineData("ResumeButton", SceneNames.GAMEPLAY, false)]
    [InlineData("RestartButton", SceneNames.GAMEPLAY, true)]
    [InlineData("HomeButton", SceneNames.MENU, true)]
    public void ThePausePagesButtons_LeaveTheTimeScaleAtOne(string button, string scene, bool loads)
    {
        using var t = City();
        PressEscape(t);
        Assert.Equal(0f, GameTime.Scale);
        t.StepSeconds(1f); // the page has landed (its entrance runs while the game stands still)
        Assert.True(t.Engine.Interface.Click(nameof(PausePage) + "/Panel/" + button));
        t.Step();
        // The load has to be under way one frame after the click; for Resume there must be none.
        Assert.Equal(loads, LoadingObject.asyncObject is not null);
        if (loads) Assert.True(t.StepUntil(() => LoadingObject.asyncObject is null));
        t.Step();
        Assert.Equal(scene, Scenes.ActiveName);
        Assert.Equal(1f, GameTime.Scale);
        // Instance is read again because a restart has loaded the scene anew. The menu case is
        // left out, as the page belongs to the city.
        if (scene == SceneNames.GAMEPLAY) Assert.False(PausePage.Instance!.IsShowing);
    }

    [Fact]
    public void WhileAPageIsUp_ThePlayerStandsStill_AndWalksAgainOnceItCloses()
    {
        using var t = City();
        var player = Entity.FindWithTag("Player")!;
        t.StepSeconds(1f); // settled on the ground
        var input = t.Engine.Input;

        // Walking when the page comes up, and jumping on it: the player stops and stays down.
        input.SetKey(Key.W, true);
        t.Step();
        LevelComplete.Instance!.ShowMe();
        t.StepSeconds(0.5f); // stopping takes a moment
        // Measured only after the half second of slowing down, so the 0.05 allowance covers jitter
        // and not the stopping distance. W is still held from before the page came up, and Space
        // is added to it.
        var start = player.Transform.Position;
        input.SetKey(Key.Space, true);
        t.StepSeconds(1f);
        input.SetKey(Key.W, false);
        input.SetKey(Key.Space, false);
        Assert.True(Vector3.Distance(start, player.Transform.Position) < 0.05f, $"moved {Vector3.Distance(start, player.Transform.Position)}");
        Assert.True(PlayerHold.Instance!.Holding);

        LevelComplete.Instance!.CloseMe();
        t.Step();
        Assert.False(PlayerHold.Instance!.Holding);
        // W was released under the page and is pressed afresh here. Moving more than 1 unit from
        // the same start point shows that the hold has really ended.
        input.SetKey(Key.W, true);
        t.StepSeconds(1f);
        input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(start, player.Transform.Position) > 1f);
    }

    /// <summary>
    /// The "nothing" row opens no page and measures the bare city. The limit is exactly zero bytes
    /// over 60 frames, so a single string or closure made per frame in the city or on a page fails
    /// it.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("pause")]
    [InlineData("complete")]
    public void ACityFrame_WithItsPagesUpOrNot_AllocatesNothing(string up)
    {
        using var t = City();
        if (up == "pause") Pause.EnableMe();
        if (up == "complete") LevelComplete.Instance!.ShowMe();
        t.StepSeconds(2f); // entrances over, everything warmed up
        // The counter covers the calling thread only, so it sees what Step does on this thread.
        // Nothing that allocates may be put between this line and the second reading.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
