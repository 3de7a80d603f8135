using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.Ui;
using SmallCity.Vehicles;

namespace SmallCity.Missions;

/// <summary>
/// Builds the city's level-complete, level-fail, death-banner and pause pages on the given canvas, in the look of the
/// menu's pages, with the city's Esc (pause) and the hold that keeps the player still while a page is up.
/// </summary>
public static class OutcomePages
{
    static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1), Bottom = new(0.5f, 0);

    // Left of centre, so the hub's more-games picture on the right edge stays clear of the panels.
    static readonly Vector2 PanelOffset = new(-60, 0);
    const float PanelWidth = 640;

    /// <summary>The pages slide in from above the screen.</summary>
    const int SlideFrom = 720;

    public static void Build(Entity canvas)
    {
        BuildLevelComplete(canvas);
        BuildLevelFail(canvas);
        BuildBanner(canvas);
        BuildPause(canvas);
        canvas.AddComponent<SceneBackKey>().page = PausePage.BackKey;
        canvas.AddComponent<PauseKeys>();
        canvas.AddComponent<PlayerHold>();
    }

    /// <summary>A page: a full-screen shield (dimmed, and nothing below takes clicks) and its panel with the title.</summary>
    static (Entity root, Entity panel) Frame(Entity canvas, string name, float height, string title)
    {
        var root = UiBuild.Stretch(canvas, name);
        UiBuild.Image(UiBuild.Stretch(root, "Shield"), Theme.Dimmer);
        var panel = UiKit.Panel(root, "Panel", new Vector2(PanelWidth, height), PanelOffset);
        UiKit.Title(panel, title, 48, new Vector2(PanelWidth - 80, 64), new Vector2(0, -52));
        return (root, panel);
    }

    static Label Subtitle(Entity panel, float y) =>
        UiKit.Text(panel, "MissionText", "", Top, new Vector2(PanelWidth - 80, 34), 26, Theme.TextDim, offset: new Vector2(0, y));

    /// <summary>A line of the results: the caption on the left, the value on the right.</summary>
    static Label Row(Entity panel, string name, string caption, float y, Rgba valueColor)
    {
        const float width = 440;
        var row = UiBuild.Element(panel, name + "Row", Top, new Vector2(width, 44), new Vector2(0, y));
        UiBuild.Text(UiBuild.Element(row, "Caption", new Vector2(0, 0.5f), new Vector2(260, 40), new Vector2(130, 0)),
            caption, 28, Theme.TextDim, TextAlign.Left);
        return UiBuild.Text(UiBuild.Element(row, name, new Vector2(1, 0.5f), new Vector2(170, 40), new Vector2(-85, 0)),
            "", 30, valueColor, TextAlign.Right, bold: true);
    }

    static Button Secondary(Entity panel, string name, string text, Vector2 size, Vector2 offset, Picture? icon = null) =>
        UiKit.Button(panel, name, text, Bottom, size, primary: false, offset, icon is null ? 26 : 20, icon);

    static void BuildLevelComplete(Entity canvas)
    {
        var (root, panel) = Frame(canvas, nameof(LevelComplete), 560, "Level Complete");
        var page = root.AddComponent<LevelComplete>();
        page.YVal = SlideFrom;
        page.missionTxt = Subtitle(panel, -106);
        page.tasksFinishedTxt = Row(panel, "TasksFinished", "Tasks finished", -160, Theme.Text);
        page.timeTaken = Row(panel, "TimeTaken", "Time taken", -210, Theme.Text);
        page.ScoreTxt = Row(panel, "Score", "Score", -260, Theme.Text);
        page.coinsEarned = Row(panel, "CoinsEarned", "Coins earned", -310, Theme.Gold);
        UiKit.Coin(page.coinsEarned.Entity.Transform.Parent!.Entity, "CoinIcon", new Vector2(1, 0.5f), 30, new Vector2(30, 0));

        var retry = Secondary(panel, "RetryButton", "RETRY", new Vector2(170, 64), new Vector2(-200, 150));
        var next = UiKit.Button(panel, "NextButton", "NEXT", Bottom, new Vector2(200, 76), primary: true, new Vector2(0, 150), 34);
        var home = Secondary(panel, "HomeButton", "HOME", new Vector2(170, 64), new Vector2(200, 150));
        var rate = Secondary(panel, "RateButton", "RATE", new Vector2(170, 52), new Vector2(-190, 60), Icons.Star(40));
        var share = Secondary(panel, "ShareButton", "SHARE", new Vector2(170, 52), new Vector2(-10, 60), Icons.Heart(40));
        var more = Secondary(panel, "MoreGamesButton", "MORE GAMES", new Vector2(210, 52), new Vector2(190, 60), Icons.Arrow(40));
        retry.Clicked += page.Retry;
        next.Clicked += page.Next;
        home.Clicked += page.Home;
        rate.Clicked += page.Rate;
        share.Clicked += page.FBShare;
        more.Clicked += page.ShowMoreGames;
        page.btns = new Entity?[] { next.Entity, retry.Entity, home.Entity, rate.Entity, share.Entity, more.Entity };
    }

    static void BuildLevelFail(Entity canvas)
    {
        var (root, panel) = Frame(canvas, nameof(LevelFail), 520, "Level Failed");
        var page = root.AddComponent<LevelFail>();
        page.YVal = SlideFrom;
        page.failReson = UiKit.Text(panel, "FailReason", "", Top, new Vector2(PanelWidth - 80, 52), 40, Theme.Primary, bold: true, new Vector2(0, -118));
        page.tasksLeft = Row(panel, "TasksLeft", "Tasks left", -190, Theme.Text);

        var resume = UiKit.Button(panel, "WatchVideoButton", "WATCH VIDEO TO RESUME", Bottom, new Vector2(440, 72), primary: true,
            new Vector2(0, 168), 26, Icons.Video(48));
        var retry = Secondary(panel, "RetryButton", "RETRY", new Vector2(170, 60), new Vector2(-195, 62));
        var home = Secondary(panel, "HomeButton", "HOME", new Vector2(170, 60), new Vector2(-10, 62));
        var more = Secondary(panel, "MoreGamesButton", "MORE GAMES", new Vector2(210, 60), new Vector2(190, 62), Icons.Arrow(40));
        resume.Clicked += page.WatchVideoToResume;
        retry.Clicked += page.Retry;
        home.Clicked += page.GoToHome;
        more.Clicked += page.ShowMoreGames;
        page.btns = new Entity?[] { resume.Entity, retry.Entity, home.Entity, more.Entity };
    }

    /// <summary>The banner: a band across the middle of the screen with the big reason and the resume video.</summary>
    static void BuildBanner(Entity canvas)
    {
        var band = UiBuild.Element(canvas, nameof(YouAreDeadPage), Centre, new Vector2(1000, 230));
        UiBuild.Image(band, Theme.Panel, 24).Border = Theme.PanelBorder;
        var banner = band.AddComponent<YouAreDeadPage>();
        banner.ReasonForDead = UiKit.Text(band, "ReasonForDead", "", Top, new Vector2(920, 100), 80, Theme.Text, bold: true, new Vector2(0, -70));
        var watch = UiKit.Button(band, "WatchVideoButton", "WATCH VIDEO TO RESUME", Bottom, new Vector2(440, 66), primary: true,
            new Vector2(-110, 56), 24, Icons.Video(44));
        var skip = UiKit.Button(band, "SkipButton", "SKIP", Bottom, new Vector2(180, 66), primary: false, new Vector2(220, 56), 26);
        watch.Clicked += () => LevelFail.Instance?.WatchVideoToResume();
        skip.Clicked += banner.CloseMe;
        banner.watchVideoBtn = watch.Entity;
    }

    static void BuildPause(Entity canvas)
    {
        var (root, panel) = Frame(canvas, nameof(PausePage), 500, "Paused");
        var page = root.AddComponent<PausePage>();
        page.YVal = SlideFrom;
        page.missionTxt = Subtitle(panel, -106);
        var brief = UiKit.Text(panel, "BriefText", "", Top, new Vector2(PanelWidth - 100, 150), 24, Theme.Text, offset: new Vector2(0, -205));
        brief.Wrap = true;
        page.briefText = brief;

        var resume = UiKit.Button(panel, "ResumeButton", "RESUME", Bottom, new Vector2(280, 76), primary: true, new Vector2(0, 150), 34);
        var restart = Secondary(panel, "RestartButton", "RESTART", new Vector2(190, 60), new Vector2(-200, 56));
        var options = Secondary(panel, "OptionsButton", "OPTIONS", new Vector2(190, 60), new Vector2(0, 56));
        var home = Secondary(panel, "HomeButton", "HOME", new Vector2(190, 60), new Vector2(200, 56));
        resume.Clicked += page.DisableMe;
        restart.Clicked += page.RestartGame;
        options.Clicked += page.OpenOptions;
        home.Clicked += page.GoToHome;
        page.btns = new Entity?[] { resume.Entity, restart.Entity, options.Entity, home.Entity };
    }

    /// <summary>The level-complete or level-fail page is up: the mission is over until one of its buttons moves on.</summary>
    public static bool LevelEndShowing =>
        LevelComplete.Instance is { IsShowing: true } || LevelFail.Instance is { IsShowing: true };

    /// <summary>Any of the pages (or the banner) is over the game.</summary>
    public static bool AnyShowing =>
        LevelEndShowing || PausePage.Instance is { IsShowing: true } || YouAreDeadPage.Instance is { IsShowing: true };

    /// <summary>Brings the player's hold up to date now, rather than at the end of the frame.</summary>
    public static void HoldPlayer() => PlayerHold.Instance?.Apply();

    /// <summary>The level's end silences every vehicle's engine and nitro: the cars', the bike's and the boat's.</summary>
    internal static void MuteAllVehicles()
    {
        foreach (var car in Entity.FindAll<WheeledVehicle>(includeInactive: true))
        {
            if (car.EngineSound.IsAlive()) car.EngineSound!.Mute = true;
            if (car.NitroSound.IsAlive()) car.NitroSound!.Mute = true;
        }
        foreach (var boat in Entity.FindAll<BoatPhysics>(includeInactive: true))
            if (boat.EngineSound.IsAlive()) boat.EngineSound!.Mute = true;
    }

    /// <summary>A resume gives the vehicle the player drives its health back.</summary>
    internal static void RepairPlayerVehicle() => VehicleHealth.RepairPlayerVehicles();
}

/// <summary>
/// Keeps the player still while a page or the banner is up: their input is switched off (the player ignores a
/// switched-off input: no walking, jumping or shooting) and the cursor is free for the page's buttons.
/// </summary>
public sealed class PlayerHold : Behaviour
{
    static PlayerHold? instance;

    public static PlayerHold? Instance => Entity.Single(ref instance);

    CharacterInput? input;
    bool holding;

    /// <summary>Whether this hold has the player's input switched off.</summary>
    public bool Holding => holding;

    protected override void OnCreated() => instance = this;

    protected override void OnLateFrame() => Apply();

    public void Apply()
    {
        bool up = OutcomePages.AnyShowing;
        if (up)
        {
            if (!input.IsAlive()) input = Entity.FindWithTag("Player")?.GetComponent<CharacterInput>();
            if (input is { Enabled: true })
            {
                input.Enabled = false;
                holding = true;
            }
            if (Cursor.Captured) Cursor.Captured = false;
        }
        else if (holding)
        {
            holding = false;
            if (input.IsAlive()) input!.Enabled = true;
        }
    }
}
