/*
 * Builds the main menu scene in code: shared objects, backdrop, sound, then one canvas with the
 * title, the coin counter, three panels and the popups. Each panel is made by its own method,
 * which adds a handler component and connects its buttons to that handler. UIHandler then receives
 * the three panels in a fixed order and switches between them by index, which is how the menu's
 * SETTINGS and GIFT buttons reach the other two. The gift panel borrows the menu handler for its
 * video button, so the menu has to be built before it.
 */
using System.Numerics;
using SmallCity.Audio;
using SmallCity.Frontend.Popups;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.Ui;

namespace SmallCity.Frontend;

/// <summary>
/// The menu scene: the circling city behind, the title and coin counter, the three panels the
/// <see cref="UIHandler"/> switches between (main menu, settings, free coins), the dimmer and the popups.
/// </summary>
public static class MenuScene
{
    public static void Build()
    {
        GameScenes.AddSharedObjects();
        Backdrop.Create(seed: 11, Theme.Sky);
        SoundManager2.Create();

        var canvas = UiBuild.Canvas("MenuCanvas");
        UiKit.Title(canvas, "SMALLCITY", 84, new Vector2(700, 100), new Vector2(0, -24 - 70));
        UiKit.CoinCounter(canvas);

        var menu = BuildMainMenu(canvas);
        var settings = BuildSettings(canvas);
        var gift = BuildGift(canvas, menu);

        var holder = canvas.AddComponent<UIHandler>();
        // The order is a contract: MenuPageHandler.Settings calls ShowOnly(1) and Gift calls
        // ShowOnly(2), so swapping entries would open the wrong panel. Slot 0 is the main menu.
        holder.UIElements = new Entity?[] { menu.Entity, settings.Entity, gift.Entity };
        canvas.AddComponent<SceneBackKey>().page = holder.BackToMainMenu;
        // Only the menu is registered as an animated page; the settings and gift panels are
        // switched through UIHandler instead.
        canvas.AddComponent<AllPages>().allPages = new PageAnimationBase?[] { menu };

        PopupSet.Build(canvas);
        OptionsPage.Build();
        ControlsScreen.Build();
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    // The settings and free-coins panels sit between the title and the menu overlay's more-games band.
    static readonly Vector2 PanelSize = new(620, 340), PanelOffset = new(0, 36);

    /// <summary>
    /// Builds the main panel and returns its handler, which Build also passes to the gift panel.
    /// </summary>
    static MenuPageHandler BuildMainMenu(Entity canvas)
    {
        var root = UiBuild.Stretch(canvas, "MainMenu");
        var page = root.AddComponent<MenuPageHandler>();
        page.YVal = 720; // slides in from above the screen

        var play = UiKit.Button(root, "PlayButton", "PLAY", Centre, new Vector2(380, 116), primary: true, new Vector2(0, 40), 58);
        play.Clicked += page.Play;

        // One row of secondary buttons under PLAY.
        var row = new (string name, string text, Action action, Picture icon)[]
        {
            ("RateButton", "RATE", page.OpenRate, Icons.Star(48)),
            ("MoreGamesButton", "MORE GAMES", page.OpenMoreGames, Icons.Arrow(48)),
            ("SoundButton", "SOUND", page.Sound, Icons.Speaker(48)),
            ("WatchAndEarnButton", "WATCH & EARN", page.WatchAndEarn, Icons.Coin(48)),
        };
        // Collects the panel's eight buttons in the order they are made, starting with PLAY, and
        // becomes page.btns at the end. A new button has to be added here as well to be part of
        // that array.
        var buttons = new List<Entity?> { play.Entity };
        const float width = 240, gap = 14;
        for (int i = 0; i < row.Length; i++)
        {
            // Centres the row on the screen: four buttons at a step of 254 give -381, -127, 127
            // and 381. The division must be by 2f; whole-number division would turn 1.5 into 1 and
            // push the row 127 units to the right.
            float x = (i - (row.Length - 1) / 2f) * (width + gap);
            var b = UiKit.Button(root, row[i].name, row[i].text, Centre, new Vector2(width, 68), primary: false, new Vector2(x, -100), 22, row[i].icon);
            b.Clicked += row[i].action;
            buttons.Add(b.Entity);
            // The mark is attached by matching the name in the table above. Renaming that entry
            // alone would leave sounsOffTexture unset, and the button would no longer show that
            // sound is off.
            if (row[i].name == "SoundButton") page.sounsOffTexture = SoundOffMark(b.Entity, 68);
        }

        // Corner buttons: settings top left, gift and free coins along the bottom corners.
        var settings = UiKit.Button(root, "SettingsButton", "SETTINGS", new Vector2(0, 1), new Vector2(190, 60), primary: false, new Vector2(24 + 95, -24 - 30), 22, Icons.Gear(48));
        settings.Clicked += page.Settings;
        var giftButton = UiKit.Button(root, "GiftButton", "GIFT", new Vector2(0, 0), new Vector2(190, 60), primary: false, new Vector2(24 + 95, 24 + 30), 22, Icons.Gift(48));
        giftButton.Clicked += page.Gift;
        var freeCoins = UiKit.Button(root, "FreeCoinsButton", "FREE COINS", new Vector2(1, 0), new Vector2(220, 60), primary: false, new Vector2(-24 - 110, 24 + 30), 22, Icons.Coin(48));
        freeCoins.Clicked += page.FreeCoins;
        buttons.Add(settings.Entity);
        buttons.Add(giftButton.Entity);
        buttons.Add(freeCoins.Entity);

        page.btns = buttons.ToArray();
        return page;
    }

    /// <summary>
    /// The sound-off mark: a struck-out speaker over the button's speaker and a red "OFF" badge on its corner,
    /// shown while sound is muted.
    /// </summary>
    static Entity SoundOffMark(Entity button, float buttonHeight)
    {
        // The icon and badge share this one parent, so MenuPageHandler.ApplySound shows or hides
        // both with a single SetActive.
        var mark = UiBuild.Stretch(button, "SoundOffMark");
        // The icon scales with the button: a height of 68 gives 38 and a height of 52 gives 29.
        // Adding half the side to 18 below keeps its left edge 18 from the button's edge at either
        // size.
        float side = MathF.Round(buttonHeight * 0.56f);
        var icon = UiBuild.Element(mark, "MutedIcon", new Vector2(0, 0.5f), new Vector2(side, side), new Vector2(18 + side / 2, 0));
        UiBuild.Picture(icon, Icons.Speaker(48, muted: true));
        // The 58 by 30 badge is centred just inside the top right corner, so it sticks out 11
        // units to the right and 11 above.
        var badge = UiBuild.Element(mark, "Badge", new Vector2(1, 1), new Vector2(58, 30), new Vector2(-18, -4));
        UiBuild.Image(badge, Rgba.FromHex(0xE04848), 15).Border = Rgba.FromHex(0xFF9A9A);
        UiBuild.Text(UiBuild.Stretch(badge, "Text"), "OFF", 18, Theme.Text, bold: true);
        return mark;
    }

    static SettingPageHandler BuildSettings(Entity canvas)
    {
        var root = UiBuild.Stretch(canvas, "SettingsPanel");
        var handler = root.AddComponent<SettingPageHandler>();
        // Between the title and the more-games band of the menu overlay: three rows of two, HOME below.
        var panel = UiKit.Panel(root, "Panel", PanelSize, PanelOffset);
        UiKit.Text(panel, "Heading", "SETTINGS", new Vector2(0.5f, 1), new Vector2(480, 56), 42, Theme.Text, bold: true, new Vector2(0, -42));

        // Rows are 60 apart and 52 high, leaving gaps of 8; columns at -150 and 150 with 280-wide
        // buttons leave 20 between them. The last row ends at -82 and HOME starts at -94, so a
        // fourth row would not fit without a taller panel.
        const float col = 150, row1 = 64, row2 = 4, row3 = -56, h = 52;
        var sound = UiKit.Button(panel, "SoundButton", "SOUND", Centre, new Vector2(280, h), primary: false, new Vector2(-col, row1), 24, Icons.Speaker(40));
        sound.Clicked += handler.Sound;
        // This panel has its own mark, separate from the menu's, because ApplySound only changes
        // the one it is given.
        handler.sounsOffTexture = SoundOffMark(sound.Entity, h);
        var more = UiKit.Button(panel, "MoreGamesButton", "MORE GAMES", Centre, new Vector2(280, h), primary: false, new Vector2(col, row1), 22, Icons.Arrow(40));
        more.Clicked += handler.OpenMoreGames;
        var share = UiKit.Button(panel, "ShareButton", "SHARE", Centre, new Vector2(280, h), primary: false, new Vector2(-col, row2), 24, Icons.Heart(40));
        share.Clicked += handler.OpenShare;
        var options = UiKit.Button(panel, "OptionsButton", "OPTIONS", Centre, new Vector2(280, h), primary: false, new Vector2(-col, row3), 24, Icons.Gear(40));
        options.Clicked += handler.OpenOptions;
        // Names and captions cross here: HelpButton reads CONTROLS and opens the controls screen,
        // while ControlsButton below shows the current control mode and toggles it.
        var keys = UiKit.Button(panel, "HelpButton", "CONTROLS", Centre, new Vector2(280, h), primary: false, new Vector2(col, row3), 24);
        keys.Clicked += handler.OpenControls;
        var controls = UiKit.Button(panel, "ControlsButton", ControlModeButton.TextFor(ControlMode.Current), Centre, new Vector2(280, h), primary: false, new Vector2(col, row2), 20);
        var mode = controls.Entity.AddComponent<ControlModeButton>();
        // includeInactive lets the label be found even if the panel is switched off at this
        // moment.
        mode.label = controls.Entity.GetComponentInChildren<Label>(includeInactive: true);
        controls.Clicked += mode.Toggle;
        var home = UiKit.Button(panel, "HomeButton", "HOME", new Vector2(0.5f, 0), new Vector2(220, 60), primary: true, new Vector2(0, 46), 28);
        home.Clicked += handler.BTNHome;
        return handler;
    }

    static FreeCoinsHandler BuildGift(Entity canvas, MenuPageHandler menu)
    {
        var root = UiBuild.Stretch(canvas, "GiftPanel");
        var handler = root.AddComponent<FreeCoinsHandler>();
        var panel = UiKit.Panel(root, "Panel", PanelSize, PanelOffset);
        UiKit.Text(panel, "Heading", "FREE COINS", new Vector2(0.5f, 1), new Vector2(520, 56), 42, Theme.Text, bold: true, new Vector2(0, -42));

        UiBuild.Picture(UiBuild.Element(panel, "CoinIcon", Centre, new Vector2(72, 72), new Vector2(-150, 56)), Icons.Coin(72));
        // A fixed text. The reward itself is RovoRewardType.coins1000, requested in
        // MenuPageHandler.FreeCoins, so the two must be changed together.
        UiKit.Text(panel, "Offer", "+1000", Centre, new Vector2(200, 68), 54, Theme.Gold, bold: true, new Vector2(0, 56));
        UiKit.Text(panel, "Hint", "Watch a short video to earn coins", Centre, new Vector2(520, 34), 24, Theme.TextDim, offset: new Vector2(0, 2));

        var watch = UiKit.Button(panel, "WatchVideoButton", "WATCH VIDEO", Centre, new Vector2(300, 62), primary: true, new Vector2(0, -54), 28);
        // The same method as the menu's FREE COINS button, so both ask for the same reward.
        watch.Clicked += menu.FreeCoins;
        var home = UiKit.Button(panel, "HomeButton", "HOME", new Vector2(0.5f, 0), new Vector2(220, 56), primary: false, new Vector2(0, 40), 26);
        home.Clicked += handler.BTNHome;
        return handler;
    }

    /// <summary>Forgets the menu's class-level settings (a fresh engine in tests).</summary>
    internal static void ResetStatics()
    {
        // Clears the mute flag in memory but not the saved one, which MenuPageHandler.OnCreated
        // reads again when the next menu is created.
        MenuPageHandler.ResetStatics();
        SettingPageHandler.ResetStatics();
        Monetization.OrvaneConfigs.ResetMenuValues();
    }
}
