/*
 * Checks the main menu with its settings and gift panels by loading the menu scene and clicking
 * buttons by path. The sound tests follow one setting through the pages' static isMute flags, the
 * listener volume and the save store. The others cover switching between panels, the play, store
 * and video buttons, and the layout at several window sizes. OpenMenu has to run before Mark or
 * UIHandler is used, since both rely on instances that belong to the loaded scene.
 */
using System.Numerics;
using SmallCity.Frontend;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Tests.Frontend;

public class MenuTests
{
    /// <summary>Loads the menu and lets the page's entrance finish, so every button stands at full size.</summary>
    static void OpenMenu(TestEngine t)
    {
        t.LoadGameScene(SceneNames.MENU);
        t.StepSeconds(1.5f);
    }

    /// <summary>
    /// The menu and the settings panel each have their own mark, and a name other than "MainMenu"
    /// selects the one in settings.
    /// </summary>
    static Entity Mark(string panel) =>
        (panel == "MainMenu" ? MenuPageHandler.Instance!.sounsOffTexture : SettingPageHandler.Instance!.sounsOffTexture)!;

    static int StoredOnDisk(TestEngine t, string key)
    {
        // A second store on the same folder reads what a restarted game would.
        using var log = new EngineLog(new EngineOptions { EchoLog = false, LogFile = false });
        // The default of -1 keeps a key that was never written apart from a stored 0, which means
        // sound on.
        using var store = new KeyValueStore(t.Folder, log);
        return store.GetInt(key, -1);
    }

    [Fact]
    public void SoundButton_Mutes_ShowsTheMark_AndStoresIt_SoARebuiltMenuComesUpMuted()
    {
        using var t = new TestEngine();
        OpenMenu(t);
        var mark = MenuPageHandler.Instance!.sounsOffTexture!;
        Assert.False(mark.ActiveSelf);
        Assert.Equal(1f, AudioListener.Volume);

        Assert.True(t.Engine.Interface.Click("MainMenu/SoundButton"));
        Assert.True(mark.ActiveInHierarchy);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(1, StoredOnDisk(t, MenuPageHandler.SoundMuteKey));

        AudioListener.Volume = 1f; // what a new run starts with
        // Loading the scene again builds a new page, so the page and its mark are fetched afresh;
        // the earlier mark variable belongs to the page that was replaced.
        OpenMenu(t);
        var page = MenuPageHandler.Instance!;
        Assert.True(MenuPageHandler.isMute);
        Assert.True(page.sounsOffTexture!.ActiveInHierarchy);
        Assert.Equal(0f, AudioListener.Volume);

        // One press turns sound back on.
        Assert.True(t.Engine.Interface.Click("MainMenu/SoundButton"));
        Assert.False(page.sounsOffTexture.ActiveSelf);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(0, StoredOnDisk(t, MenuPageHandler.SoundMuteKey));
    }

    /// <summary>
    /// An even number of presses ends where it began, and an odd number ends on the other state. A
    /// stored 2 reads as sound on, so one press mutes and writes 1.
    /// </summary>
    [Theory]
    // stored before the menu, presses -> muted after
    [InlineData(0, 2, false)]
    [InlineData(1, 2, true)]
    [InlineData(2, 0, false)] // only exactly 1 reads as muted
    [InlineData(2, 1, true)]
    public void SoundButton_FlipsFromTheStoredValue(int stored, int presses, bool muted)
    {
        using var t = new TestEngine();
        SaveStore.SetInt(MenuPageHandler.SoundMuteKey, stored);
        OpenMenu(t);
        for (int i = 0; i < presses; i++) Assert.True(t.Engine.Interface.Click("MainMenu/SoundButton"));
        Assert.Equal(muted, MenuPageHandler.isMute);
        Assert.Equal(muted, Mark("MainMenu").ActiveSelf);
        Assert.Equal(muted ? 0f : 1f, AudioListener.Volume);
        // Checked only after a press, because a seeded 2 with no press matches neither of the
        // values 0 and 1 that the button writes.
        if (presses > 0) Assert.Equal(muted ? 1 : 0, SaveStore.GetInt(MenuPageHandler.SoundMuteKey));
    }

    [Fact]
    public void TheSettingsSwitch_KeepsItsOwnFlag_FromWhenThePanelWasMade()
    {
        using var t = new TestEngine();
        OpenMenu(t);
        t.Engine.Interface.Click("MainMenu/SoundButton"); // menu: muted
        Assert.True(t.Engine.Interface.Click("SettingsButton"));
        Assert.False(Mark("SettingsPanel").ActiveSelf); // the panel read "sound on" when the scene was built

        // The panel's own flag still says sound on, so its first press mutes what is already
        // muted: the volume stays at 0 and the store at 1. Only the second press brings the sound
        // back, and the menu's flag remains true throughout.
        Assert.True(t.Engine.Interface.Click("SettingsPanel/Panel/SoundButton"));
        Assert.True(SettingPageHandler.isMute);
        Assert.True(Mark("SettingsPanel").ActiveInHierarchy);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(1, SaveStore.GetInt(MenuPageHandler.SoundMuteKey));

        Assert.True(t.Engine.Interface.Click("SettingsPanel/Panel/SoundButton"));
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(0, SaveStore.GetInt(MenuPageHandler.SoundMuteKey));
        Assert.True(MenuPageHandler.isMute); // the menu page's flag is its own
    }

    [Theory]
    [InlineData("SettingsButton", "SettingsPanel")]
    [InlineData("GiftButton", "GiftPanel")]
    public void APanel_ReplacesTheMenu_AndHomeBringsTheMenuBack(string opener, string panelName)
    {
        using var t = new TestEngine();
        OpenMenu(t);
        // The entities are captured once in the order menu, settings, gift, and the same three are
        // checked after each click.
        var panels = UIHandler.Instance!.UIElements.Select(e => e!).ToArray();
        Assert.Equal(new[] { true, false, false }, panels.Select(p => p.ActiveSelf));

        Assert.True(t.Engine.Interface.Click("MainMenu/" + opener));
        // Comparing whole sequences requires the named panel to be active and the other two not;
        // for GiftPanel that is false, false, true.
        Assert.Equal(panels.Select(p => p.Name == panelName), panels.Select(p => p.ActiveSelf));
        // CenterOf gives null for a button on a hidden page, so this shows that PLAY cannot be
        // reached while a panel is open.
        Assert.Null(t.Engine.Interface.CenterOf("PlayButton"));

        Assert.True(t.Engine.Interface.Click(panelName + "/Panel/HomeButton"));
        Assert.Equal(new[] { true, false, false }, panels.Select(p => p.ActiveSelf));
        t.StepSeconds(1.5f);
        Assert.True(t.Engine.Interface.Click("PlayButton")); // the entrance ran again and PLAY works
        t.Step();
        Assert.Equal(SceneNames.LEVELSELECTION, Scenes.ActiveName);
    }

    [Fact]
    public void Play_LoadsLevelSelectionAtOnce()
    {
        using var t = new TestEngine();
        OpenMenu(t);
        Assert.True(t.Engine.Interface.Click("PlayButton"));
        // No step stands between the click and this check, so the scene must have changed by the
        // time Click returns.
        Assert.Equal(SceneNames.LEVELSELECTION, Scenes.ActiveName);
        Assert.Null(LoadingObject.asyncObject); // not through the loading overlay
    }

    [Theory]
    [InlineData("MainMenu/RateButton", "https://play.google.com/store/apps/details?id=com.smallcity.openworld")]
    [InlineData("MainMenu/MoreGamesButton", "https://play.google.com/store/apps/developer?id=OrvaneGames")]
    public void StoreButtons_OpenTheirStorePages(string button, string expected)
    {
        using var t = new TestEngine();
        var opened = new List<string>();
        // The override collects the address in place of opening it, and comparing the whole list
        // also proves that one click opens exactly one page.
        Links.OpenOverride = opened.Add;
        OpenMenu(t);
        Assert.True(t.Engine.Interface.Click(button));
        Assert.Equal(new[] { expected }, opened);
    }

    [Fact]
    public void CoinVideoButtons_DoNothingWithoutTheHub()
    {
        using var t = new TestEngine();
        OpenMenu(t);
        // Each click lands on its button and returns true, so the unchanged coins, scene and open
        // gift panel show that the handlers themselves did nothing.
        Assert.True(t.Engine.Interface.Click("MainMenu/WatchAndEarnButton"));
        Assert.True(t.Engine.Interface.Click("MainMenu/FreeCoinsButton"));
        Assert.True(t.Engine.Interface.Click("MainMenu/GiftButton"));
        Assert.True(t.Engine.Interface.Click("GiftPanel/Panel/WatchVideoButton"));
        Assert.Equal(0, StoreManager.SHOWCOINS());
        Assert.Equal(SceneNames.MENU, Scenes.ActiveName);
        Assert.True(Entity.Find("GiftPanel")!.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void EveryMenuButton_IsInsideTheWindow_AndNoTwoOverlap(int width, int height)
    {
        using var t = new TestEngine();
        // The size is set before the scene loads, so the pages are built and laid out for the
        // window under test.
        t.Engine.Input.ScreenSize = new Vector2(width, height);
        OpenMenu(t);
        foreach (var panel in new[] { "MainMenu", "SettingsPanel", "GiftPanel" })
        {
            // ShowOnly takes the panel's index in UIElements, so this array has to keep the same
            // order as that one.
            UIHandler.Instance!.ShowOnly(Array.IndexOf(new[] { "MainMenu", "SettingsPanel", "GiftPanel" }, panel));
            t.StepSeconds(1.5f);
            // The coin display is not a button, so it is appended by hand to take part in both
            // checks. A button without a rectangle makes Value throw and fails the test.
            var rects = Entity.FindAll<Button>().Select(b => (Name: b.Entity.Name, r: UiLayout.RectOf(b.Entity, t.Engine.Input.ScreenSize)!.Value))
                .Append((Name: "Coins", r: UiLayout.RectOf(Entity.Find("Coins")!, t.Engine.Input.ScreenSize)!.Value)).ToList();
            foreach (var (name, r) in rects)
                Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Bottom <= height, $"{panel}/{name} {r} is cut off");
            // Starting j at i + 1 compares each pair once and never a rectangle with itself.
            for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].r, rects[j].r);
                // The comparisons are strict, so rectangles that merely touch do not overlap: if
                // a.Right and b.X are both 100, b.X < a.Right is false.
                bool overlap = a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
                Assert.False(overlap, $"{panel}: {rects[i].Name} {a} overlaps {rects[j].Name} {b}");
            }
        }
    }
}
