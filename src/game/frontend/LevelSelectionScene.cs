/*
 * Builds the level-selection screen in code: the mission column, the dimmer, the weapon page and
 * the coin counter, on one canvas. Build makes the mission page first, because the weapon page's
 * BACK and PLAY buttons call methods on it. Each mission tile fills a LevelSelectionTileParts with
 * its drawn pieces and their open and locked colours, and LevelSelectionListView goes through
 * those lists each late frame to recolour and fade them. The builders also store buttons, labels
 * and bars in arrays and fields of the two page handlers, so position in an array is what ties a
 * control to its mission or weapon.
 */
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.Ui;

namespace SmallCity.Frontend;

/// <summary>
/// The level-selection scene: the mission column, the weapon page over a dimmer, and the coin counter,
/// over the circling city backdrop.
/// </summary>
public static class LevelSelectionScene
{
    /// <summary>
    /// Sets the length of the tile and watch-button arrays. StoreManager.VideoCountsMissions is
    /// read at indices 1 to 14, so it needs at least 15 entries; raising this number needs a longer
    /// table too.
    /// </summary>
    public const int MissionTiles = 15;
    /// <summary>
    /// Distance between the centres of neighbouring tiles. With 140-unit tiles it leaves a 20-unit
    /// gap, and three pitches make 480, the height of the band, so three whole tiles show when the
    /// column is unscrolled.
    /// </summary>
    public const float TilePitch = 160f;
    public const float TileHeight = 140f;
    public const float ListHeight = 480f;

    /// <summary>
    /// Anchor as a fraction of the parent, with y growing upwards: (0, 1) is the top left corner.
    /// Offsets run from that anchor to the element's own centre, which is why edge-anchored
    /// controls add a margin and half their size, as in 24 + 90 for a 180-wide button.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Rgba Card = Rgba.FromHex(0x1E2840, 235);
    static readonly Rgba CardLocked = Rgba.FromHex(0x161D2E, 215);
    static readonly Rgba Stage = Rgba.FromHex(0x0B1020, 210);

    public static void Build()
    {
        // The seed and sky colour here differ from the menu's, which passes 11 and Theme.Sky to
        // the same call.
        Backdrop.Create(seed: 23, Rgba.FromHex(0x8FB7DB));
        GameScenes.AddSharedObjects();
        var canvas = UiBuild.Canvas("LevelSelectionCanvas");
        var levels = BuildLevelPage(canvas);
        // The dimmer is added after the mission page and before the weapon page, so that it covers
        // the first and stays behind the second. Moving this call changes what gets darkened.
        Showblackbg.Build(canvas);
        var weapons = BuildWeaponPage(canvas, levels);
        UiKit.CoinCounter(canvas);
        // Index 0 is the mission page and index 1 the weapon page; code that picks a page by
        // number depends on this order.
        new Entity("Pages").AddComponent<AllPages>().allPages = new PageAnimationBase?[] { levels, weapons };
        canvas.AddComponent<SceneBackKey>().page = levels.BackKey;
    }

    // ---- Mission list ----------------------------------------------------------------------

    static LevelSelectionHandler BuildLevelPage(Entity canvas)
    {
        // The page slides in from the top by 720 units, the same settings the weapon page uses.
        var root = UiBuild.Stretch(canvas, "LevelSelectionPage");
        var page = root.AddComponent<LevelSelectionHandler>();
        page.direction = PageAnimationBase.AnimDirection.top;
        page.YVal = 720;

        UiKit.Title(root, "SELECT MISSION", 54, new Vector2(700, 70), new Vector2(0, -24 - 35));

        var back = UiKit.RoundButton(root, "Back", "\u2190  BACK", new Vector2(0, 1), new Vector2(180, 60), new Vector2(24 + 90, -24 - 30), primary: false);
        back.Clicked += page.Back;

        var panel = UiBuild.Element(root, "MissionSelection", Centre, new Vector2(620, 540), new Vector2(0, -36));
        var panelImage = UiBuild.Image(panel, Theme.Panel, 22);
        panelImage.Border = Theme.PanelBorder;
        page.MissionSelection = panel;

        var viewport = UiBuild.Element(panel, "Viewport", Centre, new Vector2(560, ListHeight));
        // The container has no height and hangs from the viewport's top edge, so tile offsets
        // count downwards from the top of the band. LevelSelectionListView.Visibility expects
        // that: 0 is the top and lower tiles are negative.
        var missions = UiBuild.Element(viewport, "Missions", new Vector2(0.5f, 1), new Vector2(560, 0));
        page.missionsObject = missions;
        // The view gets the same two constants that size the viewport and the tiles. If they
        // drifted apart, tiles would fade too early or still be drawn beyond the panel.
        var view = viewport.AddComponent<LevelSelectionListView>();
        view.content = missions;
        view.viewHeight = ListHeight;
        view.tileHeight = TileHeight;

        // Entry 0 stays null, since mission 1 has no watch button; readers of watchtoUnlock have
        // to allow for that.
        var watch = new Button?[MissionTiles];
        var tiles = new Entity?[MissionTiles];
        for (int i = 0; i < MissionTiles; i++)
        {
            var parts = MissionTile(missions, i, page, out var watchButton);
            view.tiles.Add(parts);
            watch[i] = watchButton;
            tiles[i] = parts.Tile;
        }
        page.watchtoUnlock = watch;

        // The panel is 620 wide, so 310 is its right edge and the extra 64 puts the 76-wide arrow
        // 26 units outside it. The arrows sit 70 above and below the panel's middle.
        page.prevBtn = UiKit.RoundButton(panel, "PrevSlide", "\u2191", Centre, new Vector2(76, 76), new Vector2(310 + 64, 70), primary: false, textSize: 40);
        page.prevBtn.Clicked += page.PrevSlide;
        page.nextBtn = UiKit.RoundButton(panel, "NextSlide", "\u2193", Centre, new Vector2(76, 76), new Vector2(310 + 64, -70), primary: false, textSize: 40);
        page.nextBtn.Clicked += page.NextSlide;

        page.btns = new Entity?[] { back.Entity };
        page.HElements = tiles;
        return page;
    }

    /// <summary>Mission tile <paramref name="i"/>: its card is the play button; locked tiles carry a watch-videos button.</summary>
    static LevelSelectionTileParts MissionTile(Entity missions, int i, LevelSelectionHandler page, out Button? watch)
    {
        // Missions are numbered from 1 and array slots from 0. LevelOpener receives this number,
        // while SelectToWatchVideo further down receives the slot, so the tile at i = 4 opens
        // mission 5 but asks for videos with 4.
        int mission = i + 1;
        // The first centre lies half a pitch below the container's line and the rest follow at
        // full pitches: i = 0 gives -80, i = 1 gives -240, i = 2 gives -400. That third tile ends
        // at -470, just inside the 480 band, while the fourth begins at -490 and is hidden until
        // the column scrolls.
        var tile = UiBuild.Element(missions, "Mission" + mission, Centre, new Vector2(560, TileHeight), new Vector2(0, -TilePitch * 0.5f - TilePitch * i));
        var card = UiBuild.Image(tile, Card, 20);
        card.Border = Theme.PanelBorder;
        tile.AddComponent<LevelTile>();
        var button = UiKit.ClickArea(tile);
        button.Clicked += () => page.LevelOpener(mission);
        // This button is the tile's own click area, and its Interactable flag is what the list
        // view reads to choose between the open and locked colours. The watch button added later
        // has no part in that choice.
        var parts = new LevelSelectionTileParts { Tile = tile, Button = button };
        // Each entry is element, open colour, locked colour. A piece left out of these lists keeps
        // its build colour and does not fade with the tile.
        parts.Images.Add((card, Card, CardLocked));
        parts.Borders.Add((card, Theme.PanelBorder, Theme.PanelBorder));

        // Child 0: the number badge with its lock.
        var badge = UiBuild.Element(tile, "Badge", new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(20 + 50, 0));
        var badgeImage = UiBuild.Image(badge, Theme.Primary, 50);
        parts.Images.Add((badgeImage, Theme.Primary, Rgba.FromHex(0x2E3850)));
        var number = UiBuild.Text(UiBuild.Stretch(badge, "Number"), mission.ToString(), 46, Theme.PrimaryText, bold: true);
        number.Shadow = false;
        parts.Labels.Add((number, Theme.PrimaryText, Theme.TextDim));
        // The padlock goes under the badge and not under the tile, so the label stays the tile's
        // second child, where LevelTile says it is found.
        Lock(badge, parts);

        // Child 1: the label the page writes.
        var title = UiBuild.Element(tile, "Label", Centre, new Vector2(300, 46), new Vector2(10, 22));
        var titleText = UiBuild.Text(title, "LOCKED", 34, Theme.Text, TextAlign.Left, bold: true);
        parts.Labels.Add((titleText, Theme.Text, Theme.TextDim));

        var sub = UiBuild.Element(tile, "Hint", Centre, new Vector2(300, 30), new Vector2(10, -26));
        var subText = UiBuild.Text(sub, "Ready to play", 21, Theme.TextDim, TextAlign.Left);
        // Transparent when locked, because the watch button takes the same height (-26) on the
        // tile. The two swap by colour alone: one is clear exactly when the other is coloured.
        parts.Labels.Add((subText, Theme.TextDim, Rgba.Transparent));

        var play = UiBuild.Element(tile, "Go", new Vector2(1, 0.5f), new Vector2(64, 64), new Vector2(-24 - 32, 0));
        var playImage = UiBuild.Image(play, Theme.Primary, 32);
        parts.Images.Add((playImage, Theme.Primary, Rgba.Transparent));
        var arrow = UiBuild.Text(UiBuild.Stretch(play, "Arrow"), "\u25B6", 28, Theme.PrimaryText, bold: true);
        arrow.Shadow = false;
        parts.Labels.Add((arrow, Theme.PrimaryText, Rgba.Transparent));

        // An out parameter has to be set before the early return for mission 1.
        watch = null;
        if (i == 0) return parts; // mission 1 is always open

        var w = UiBuild.Element(tile, "Watch", Centre, new Vector2(330, 46), new Vector2(32, -26));
        var wImage = UiBuild.Image(w, Theme.Secondary, 23);
        wImage.Border = Theme.PanelBorder;
        watch = UiKit.ClickArea(w);
        int index = i;
        watch.Clicked += () => page.SelectToWatchVideo(index);
        // The reverse of the hint and the play disc: clear on an open tile, coloured on a locked
        // one.
        parts.Images.Add((wImage, Rgba.Transparent, Theme.Secondary));
        parts.Borders.Add((wImage, Rgba.Transparent, Theme.PanelBorder));
        // The count is put into the text once, at build time; nothing here updates it as videos
        // are watched.
        var wText = UiBuild.Text(UiBuild.Stretch(w, "Text"), "Watch " + StoreManager.VideoCountsMissions[i] + " Video's to Unlock", 19, Theme.Text, bold: true);
        parts.Labels.Add((wText, Rgba.Transparent, Theme.Text));
        return parts;
    }

    /// <summary>A small padlock in a dark disc at the badge's lower right, shown on locked tiles.</summary>
    static void Lock(Entity badge, LevelSelectionTileParts parts)
    {
        // Centred 34 right and 34 down on a 100-unit badge, the 42-unit disc reaches 55 from the
        // middle, so it overhangs the badge's edge by 5.
        var disc = UiBuild.Element(badge, "Lock", Centre, new Vector2(42, 42), new Vector2(34, -34));
        var discImage = UiBuild.Image(disc, Theme.Night, 21);
        discImage.Border = Theme.PanelBorder;
        parts.Images.Add((discImage, Rgba.Transparent, Theme.Night));
        parts.Borders.Add((discImage, Rgba.Transparent, Theme.PanelBorder));
        var shackle = UiBuild.Element(disc, "Shackle", Centre, new Vector2(16, 20), new Vector2(0, 5));
        // Only the outline is drawn, so the shackle is registered under Borders and not Images.
        // The gold body is added after it and overlaps its lower end, which makes the ring look
        // like a closed lock.
        var shackleImage = UiBuild.Image(shackle, Rgba.Transparent, 8);
        shackleImage.Border = Theme.Gold;
        parts.Borders.Add((shackleImage, Rgba.Transparent, Theme.Gold));
        var body = UiBuild.Element(disc, "Body", Centre, new Vector2(24, 17), new Vector2(0, -5));
        var bodyImage = UiBuild.Image(body, Theme.Gold, 3);
        parts.Images.Add((bodyImage, Rgba.Transparent, Theme.Gold));
    }

    // ---- Weapon page -----------------------------------------------------------------------

    static readonly string[] BarNames = { "DAMAGE", "RELOAD SPEED", "RATE OF FIRE" };

    /// <summary>
    /// Builds the weapon popup. It needs the finished mission page, since BACK and PLAY act on that
    /// page while the close button and the arrows act on this one.
    /// </summary>
    static WeaponSelection BuildWeaponPage(Entity canvas, LevelSelectionHandler levels)
    {
        var root = UiBuild.Stretch(canvas, "WeaponPage");
        var page = root.AddComponent<WeaponSelection>();
        page.direction = PageAnimationBase.AnimDirection.top;
        page.YVal = 720;
        page.isPopup = true;

        var panel = UiBuild.Element(root, "WeaponPanel", Centre, new Vector2(1000, 560), new Vector2(0, -10));
        var panelImage = UiBuild.Image(panel, Theme.Panel, 24);
        panelImage.Border = Theme.PanelBorder;

        var header = UiBuild.Element(panel, "Header", Centre, new Vector2(600, 54), new Vector2(0, 238));
        UiBuild.Text(header, "SELECT WEAPON", 40, Theme.Text, bold: true);

        var close = UiKit.RoundButton(panel, "Close", "\u2715", Centre, new Vector2(56, 56), new Vector2(460, 240), primary: false, textSize: 28);
        close.Clicked += page.CloseMe;

        // The page puts the slide container back at its origin each time it opens, so the band places it.
        var band = UiBuild.Element(panel, "WeaponBand", Centre, new Vector2(0, 0), new Vector2(0, 40));
        var slides = UiBuild.Element(band, "Weapons", Centre, new Vector2(0, 0));
        page.weaponsObj = slides;
        // The number of names decides how many slides are built. weaponPrice and VideoCounts are
        // read with the same index, so they must be at least as long.
        int count = StoreManager.weaponNames.Length;
        // These arrays must exist before the slide loop, because WeaponSlide writes its labels and
        // buttons straight into them.
        page.weaponNames = new Label?[count];
        page.weaponCosts = new Label?[count];
        page.buyText_Weapons = new Label?[count];
        page.watchtoUnlock = new Button?[count];
        for (int i = 0; i < count; i++) WeaponSlide(slides, i, page);

        var bars = new UiImage[3];
        for (int b = 0; b < 3; b++)
        {
            // Column centres fall at -300, 0 and 300; at 260 wide they leave 40 between bars.
            var column = UiBuild.Element(panel, "Bar" + b, Centre, new Vector2(260, 56), new Vector2(-300 + 300 * b, -136));
            UiBuild.Text(UiBuild.Element(column, "Name", new Vector2(0.5f, 1), new Vector2(260, 26), new Vector2(0, -13)), BarNames[b], 19, Theme.TextDim, TextAlign.Left, bold: true);
            var track = UiBuild.Element(column, "Track", new Vector2(0.5f, 0), new Vector2(260, 18), new Vector2(0, 12));
            UiBuild.Image(track, Theme.BarTrack, 9).Border = Theme.PanelBorder;
            var fill = UiBuild.Image(UiBuild.Stretch(track, "Fill"), Theme.Primary, 9);
            fill.GradientBottom = Rgba.FromHex(0xE08A10);
            bars[b] = fill;
        }
        // This mapping must follow the order of BarNames, or a bar would show one value under
        // another's caption.
        page.damageImg = bars[0];
        page.reloadSpeedImg = bars[1];
        page.rateOfFireImg = bars[2];

        var back = UiKit.RoundButton(panel, "WeaponBack", "\u2190  BACK", Centre, new Vector2(200, 62), new Vector2(-370, -226), primary: false);
        back.Clicked += levels.Back;
        var play = UiKit.RoundButton(panel, "Play", "PLAY", Centre, new Vector2(280, 70), new Vector2(330, -226), primary: true, textSize: 34);
        play.Clicked += levels.GoToPlayArea;

        // The arrows hang from the page root, not the panel. The panel ends 500 from its middle
        // and the 80-wide arrows start at 520, leaving 20 clear.
        page.prevBtn = UiKit.RoundButton(root, "PrevWeapon", "\u25C0", Centre, new Vector2(80, 80), new Vector2(-560, 42), primary: false, textSize: 32);
        page.prevBtn.Clicked += page.PrevWeapon;
        page.nextBtn = UiKit.RoundButton(root, "NextWeapon", "\u25B6", Centre, new Vector2(80, 80), new Vector2(560, 42), primary: false, textSize: 32);
        page.nextBtn.Clicked += page.NextWeapon;

        page.btns = new Entity?[] { close.Entity, back.Entity, play.Entity };
        return page;
    }

    static void WeaponSlide(Entity slides, int i, WeaponSelection page)
    {
        // Slides stand side by side in steps of the page's own SlideWidth, so slide 2 starts two
        // widths to the right.
        var slide = UiBuild.Element(slides, "Weapon" + i, Centre, new Vector2(900, 290), new Vector2(WeaponSelection.SlideWidth * i, 0));

        var stage = UiBuild.Element(slide, "Stage", Centre, new Vector2(420, 230), new Vector2(-230, 0));
        var stageImage = UiBuild.Image(stage, Stage, 18);
        stageImage.Border = Theme.PanelBorder;
        stageImage.GradientBottom = Rgba.FromHex(0x1A2440, 220);
        var art = UiBuild.Element(stage, "Art", Centre, new Vector2(400, 180), new Vector2(0, 6));
        art.Transform.LocalScale = new Vector3(0.82f, 0.82f, 1f); // the longest guns keep inside the stage
        WeaponSelectionArt.Draw(art, i);
        var number = UiBuild.Element(stage, "Number", new Vector2(0, 1), new Vector2(60, 30), new Vector2(16 + 30, -12 - 15));
        UiBuild.Text(number, (i + 1) + "/" + StoreManager.weaponNames.Length, 18, Theme.TextDim, TextAlign.Left);

        var name = UiBuild.Element(slide, "Name", Centre, new Vector2(430, 50), new Vector2(235, 96));
        page.weaponNames[i] = UiBuild.Text(name, StoreManager.weaponNames[i], 36, Theme.Text, TextAlign.Left, bold: true);

        UiKit.Coin(slide, "CoinIcon", Centre, 30, new Vector2(35, 44));
        var cost = UiBuild.Element(slide, "Cost", Centre, new Vector2(380, 36), new Vector2(70 + 190, 44));
        page.weaponCosts[i] = UiBuild.Text(cost, "Cost : " + StoreManager.weaponPrice[i], 27, Theme.Gold, TextAlign.Left, bold: true);

        var state = UiKit.RoundButton(slide, "State", "BUY", Centre, new Vector2(230, 64), new Vector2(20 + 115, -28), primary: true, textSize: 28);
        int index = i;
        state.Clicked += () => page.SelectWeapon(index);
        // The caption is fetched from the finished button so that the page can replace "BUY" as
        // the weapon's state changes.
        page.buyText_Weapons[i] = state.Entity.GetComponentInChildren<Label>();

        if (i == 0) return; // the first weapon is always owned

        var watch = UiBuild.Element(slide, "Watch", Centre, new Vector2(190, 64), new Vector2(265 + 95, -28));
        UiBuild.Image(watch, Theme.Secondary, 32).Border = Theme.PanelBorder;
        var watchButton = UiKit.ClickArea(watch);
        watchButton.Clicked += () => page.SelectToWatchVideo(index);
        // The count comes first: the page writes the first text under the button.
        var countText = UiBuild.Text(UiBuild.Element(watch, "Count", Centre, new Vector2(80, 44), new Vector2(30, 0)),
            " " + StoreManager.VideoCounts[i], 30, Theme.Text, TextAlign.Left, bold: true);
        countText.Shadow = true;
        var icon = UiBuild.Element(watch, "VideoIcon", new Vector2(0, 0.5f), new Vector2(42, 42), new Vector2(12 + 21, 0));
        UiBuild.Image(icon, Theme.Primary, 21);
        UiBuild.Text(UiBuild.Stretch(icon, "Glyph"), "\u25B6", 20, Theme.PrimaryText, bold: true).Shadow = false;
        var caption = UiBuild.Element(watch, "Caption", Centre, new Vector2(190, 22), new Vector2(0, -46));
        UiBuild.Text(caption, "VIDEOS TO UNLOCK", 15, Theme.TextDim, bold: true);
        // Slot 0 is never filled, because the first weapon returns above; the page must expect a
        // null there.
        page.watchtoUnlock[i] = watchButton;
    }
}
