using System.Numerics;
using SmallCity.Frontend;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.Ui;

namespace SmallCity.Missions;

/// <summary>
/// The mission's brief and time limit, up when the city starts. Closing it (its button or Enter) starts the
/// countdown and the help slides. While it shows, the pointer is free and the player stands still.
/// </summary>
public sealed class MissionInfo : PageAnimationBase
{
    public Label? missionText;
    public Label? title;
    public Label? missionInfoPauseTxt;

    /// <summary>Briefs, index = mission number − 1, kept exactly as written.</summary>
    public string[] missionDetails =
    {
        "Find a Blue Car near Lower East sides with Tenement Museum",
        "Drive Blue Car and deliver to Curtis Hotel",
        "Collect Ammos from James and Davis",
        "Collect bike from garage and drive it towards Filling Station",
        "Kill the guy near East River Piers and collect the money",
        "Collect key and diamonds and handover to edward at sport house",
        "Destroy one helicopter before it goes",
        "Kill two enemies and collect the money",
        "Take the boat and meet the person in the island",
        "Meet the person in the island",
        "Destroy two helicopters at filling station and fashion street   ",
        "Collect the diamonds at curtis hotel,Collect Daimond \n and handover to James at Greenfarm",
        "kill the enemies and steal floppy disks",
        "Destroy a police Car, collect key and handover floppy disks to James",
        "Take the boat and collect daimonds and meet the person in the island",
    };

    /// <summary>Time limits in seconds, index = mission number − 1; the last five have no mission.</summary>
    public static int[] levelTimers = { 60, 100, 180, 180, 200, 280, 600, 250, 280, 300, 250, 310, 300, 320, 350, 350, 300, 300, 300, 300 };

    /// <summary>The close button.</summary>
    public Button? closeButton;

    CharacterInput? heldInput;
    bool closing;

    /// <summary>The limit of mission <paramref name="mission"/> in seconds (0 for a number without one).</summary>
    public static int LimitOf(int mission) => mission >= 1 && mission <= levelTimers.Length ? levelTimers[mission - 1] : 0;

    /// <summary>The brief of mission <paramref name="mission"/> with its limit, as the page and the pause page show it.</summary>
    public string BriefOf(int mission)
    {
        string brief = mission >= 1 && mission <= missionDetails.Length ? missionDetails[mission - 1] : "";
        return brief + "\n with in time " + TimeSpan.FromSeconds(LimitOf(mission)).ToString(@"hh\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnCreated()
    {
        // Unlike the other pages this one is up when the city starts.
        Initialzepage();
        int mission = MissionsManager.currentMission;
        if (title is not null) title.Text = "Mission " + mission;
        string text = BriefOf(mission);
        if (missionText is not null) missionText.Text = text;
        missionInfoPauseTxt ??= PausePage.Instance?.briefText;
        if (missionInfoPauseTxt is not null) missionInfoPauseTxt.Text = text;
        if (closeButton is not null) closeButton.Clicked += CloseMe;
    }

    protected override void OnEnabled()
    {
        closing = false;
        Open(false, false);
    }

    protected override void OnStarted()
    {
        // The pause page is built after the brief; it gets its copy now.
        missionInfoPauseTxt ??= PausePage.Instance?.briefText;
        if (missionInfoPauseTxt is not null) missionInfoPauseTxt.Text = BriefOf(MissionsManager.currentMission);
    }

    protected override void OnFrame()
    {
        if (closing) return;
        HoldPlayer();
        if (Controls.WasPressed(Key.Enter)) CloseMe();
    }

    void HoldPlayer()
    {
        Cursor.Captured = false;
        heldInput ??= Entity.FindFirst<CharacterInput>();
        if (heldInput is null || !heldInput.Enabled) return;
        heldInput.Enabled = false;
        heldInput.xAxis = heldInput.yAxis = heldInput.camxAxis = heldInput.camyAxis = 0f;
    }

    /// <summary>The close button: the countdown and the help slides start, the player gets the controls back.</summary>
    public void CloseMe()
    {
        if (closing) return;
        closing = true;
        if (heldInput.IsAlive()) heldInput.Enabled = true;
        Timer.Instance?.InitTimer();
        HelpHandler.Instance?.InitHelp();
        CloseMe(false);
    }

    /// <summary>Builds the page on <paramref name="canvas"/>: a dimmed screen, a panel with the title, the brief and the button.</summary>
    public static MissionInfo Build(Entity canvas)
    {
        var root = UiBuild.Stretch(canvas, nameof(MissionInfo));
        UiBuild.Image(UiBuild.Stretch(root, "Shield"), Theme.Dimmer);
        var panel = UiKit.Panel(root, "Panel", new Vector2(820, 440));
        var title = UiKit.Title(panel, "", 52, new Vector2(700, 70), new Vector2(0, -62));
        var text = UiKit.Text(panel, "MissionText", "", new Vector2(0.5f, 0.5f), new Vector2(720, 170), 32, Theme.TextDim, offset: new Vector2(0, 10));
        text.Wrap = true;
        var button = UiKit.Button(panel, "CloseButton", "START", new Vector2(0.5f, 0), new Vector2(260, 72), primary: true, new Vector2(0, 88));
        UiKit.Text(panel, "EnterHint", "or press Enter", new Vector2(0.5f, 0), new Vector2(260, 28), 20, Theme.TextDim, offset: new Vector2(0, 20));
        var page = root.AddComponent<MissionInfo>();
        page.title = title;
        page.missionText = text;
        page.closeButton = button;
        page.btns = new Entity?[] { button.Entity };
        page.Poup2 = null;
        return page;
    }
}
