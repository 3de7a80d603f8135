using System.Numerics;
using SmallCity.Frontend;
using SmallCity.Frontend.Popups;
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Tests.Monetization;

namespace SmallCity.Tests.Frontend;

/// <summary>
/// Every page and popup laid out with the hub's overlays present, at the window sizes players use: the buttons and
/// texts of what is shown stay on screen, clear of each other and of everything else on screen (for a popup: of
/// what draws above it; below it lies its shield).
/// </summary>
public sealed class ScreenLayoutTests
{
    static readonly Vector2[] Windows = [new(1280, 720), new(1920, 1080), new(1024, 768)];

    public static TheoryData<string> Screens() =>
    [
        "MainMenu", "SettingsPanel", "GiftPanel", "NewUI",
        "RatePopup", "SharePopup", "FeedBackPopup", "WatchVideoAgain", QuitQuestion.Name,
        "LevelSelectionPage", "WeaponPage",
        "LevelComplete", "LevelFail", "PausePage", "YouAreDeadPage",
        "MissionInfo", "GameUI", "GameUI" + Touch, "GameUI" + Weapons, "BigMap",
    ];

    // The city's HUD again with the on-screen joystick, and with the weapon buttons showing.
    const string Touch = " (touch)", Weapons = " (weapons)";

    static void Show(TestEngine t, string screen)
    {
        AdRotationTests.MenuHub(t, false, false, false);
        switch (screen)
        {
            case "SettingsPanel": UIHandler.Instance!.ShowOnly(1); break;
            case "GiftPanel": UIHandler.Instance!.ShowOnly(2); break;
            case "RatePopup": RatePopup.Instance!.Open("SmallCity", "Enjoying SmallCity? Rate us in the store, it helps a lot."); break;
            case "SharePopup": SharePopup.Instance!.Open("SmallCity", "Share SmallCity with your friends and earn coins."); break;
            case "FeedBackPopup": FeedBackPopup.Instance!.Open("SmallCity", "FeedBack...."); break;
            case "WatchVideoAgain": watchVideoAgain.Instance!.Open(); break;
            case QuitQuestion.Name: CorvixMoreGames.mee!.QuitApplication(); break;
            case "LevelSelectionPage": t.LoadGameScene(SceneNames.LEVELSELECTION); break;
            case "WeaponPage":
                t.LoadGameScene(SceneNames.LEVELSELECTION);
                t.Step(2);
                LevelSelectionHandler.Instance!.LevelOpener(1);
                break;
            case "MissionInfo": t.LoadGameScene(SceneNames.GAMEPLAY); break;
            // The HUD as it plays: after the mission's brief.
            case "GameUI":
                t.LoadGameScene(SceneNames.GAMEPLAY);
                t.CloseMissionBrief();
                break;
            case "GameUI" + Touch:
                ControlMode.Current = ControlMode.Touch;
                t.LoadGameScene(SceneNames.GAMEPLAY);
                t.CloseMissionBrief();
                break;
            case "GameUI" + Weapons:
                t.LoadGameScene(SceneNames.GAMEPLAY);
                t.CloseMissionBrief();
                SmallCity.Missions.GameUI.Instance!.ShowWeaponBtns(true);
                break;
            case "BigMap":
                t.LoadGameScene(SceneNames.GAMEPLAY);
                t.CloseMissionBrief();
                SmallCity.Missions.GameUI.Instance!.ShowBigMap(true);
                break;
            case "LevelComplete" or "LevelFail" or "PausePage" or "YouAreDeadPage":
                ShowInTheCity(t, screen);
                break;
        }
        t.StepSeconds(2.5f); // entrances and pop-ins settle
    }

    /// <summary>The city's pages, the level-end ones with the hub's more-games picture beside them.</summary>
    static void ShowInTheCity(TestEngine t, string screen)
    {
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.CloseMissionBrief();
        t.Step(3);
        var hub = OrvaneConfigs.mee!;
        switch (screen)
        {
            case "LevelComplete": SmallCity.Missions.LevelComplete.Instance!.ShowMe(); break;
            case "LevelFail": SmallCity.Missions.LevelFail.Instance!.ShowMe("Time's Up"); break;
            case "PausePage":
                SmallCity.Missions.PausePage.Instance!.briefText!.Text =
                    "Get to the Curtis Hotel, pick up the key from the front desk and take it to the garage before the time runs out.";
                SmallCity.Missions.PausePage.Instance!.EnableMe();
                break;
            case "YouAreDeadPage":
                hub.StartRoutine(SmallCity.Missions.YouAreDeadPage.Instance!.Open("You are Dead", "You Died", 0.1f));
                break;
        }
        if (screen is "LevelComplete" or "LevelFail")
        {
            OrvaneConfigs.popupAdImg = Icons.Coin(64);
            hub.showPopUpAd();
        }
    }

    static bool Inside(Entity e, Entity root)
    {
        for (var tr = e.Transform; tr is not null; tr = tr.Parent)
            if (tr.Entity == root) return true;
        return false;
    }

    static bool Overlap(PixelRect a, PixelRect b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > 1f && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > 1f;

    static bool Visible(Label? l) => l is { IsActiveAndEnabled: true, Text.Length: > 0 } && l.Color.A > 0;

    static bool Visible(UiImage? i) => i is { IsActiveAndEnabled: true } && (i.Color.A > 0 || i.Border.A > 0);

    // A button counts while something of it is drawn (the mission list stops drawing tiles outside its window).
    // The mini-map is a picture, not a button, but nothing may cover it either.
    static bool Checked(Entity e) =>
        e.GetComponent<Button>() is { IsActiveAndEnabled: true } && e.GetComponentsInChildren<UiImage>().Any(Visible) || Visible(e.GetComponent<Label>())
        || e.Name == "MiniMap" && Visible(e.GetComponent<UiImage>());

    /// <summary>The button an element is part of (its face, label, icon or badge), if any.</summary>
    static Button? ButtonOf(Entity e)
    {
        for (var tr = e.Transform; tr is not null; tr = tr.Parent)
            if (tr.Entity.GetComponent<Button>() is { } b) return b;
        return null;
    }

    static bool OnScreen(PixelRect r, Vector2 window) => r.Right > 0 && r.Bottom > 0 && r.X < window.X && r.Y < window.Y;

    [Theory]
    [MemberData(nameof(Screens))]
    public void WhatIsShown_StaysOnScreen_AndClearOfEverythingElse(string screen)
    {
        foreach (var window in Windows)
        {
            using var t = new TestEngine();
            t.Engine.Input.ScreenSize = window;
            Show(t, screen);
            string name = screen.Replace(Touch, "").Replace(Weapons, "");
            var root = t.Engine.AllEntities().FirstOrDefault(e => e.Name == name && e.ActiveInHierarchy);
            Assert.True(root is not null, $"{screen} is not showing");

            var placed = new List<UiPlacement>();
            foreach (var canvas in UiLayout.Canvases(t.Engine)) UiLayout.Collect(canvas, window, placed);
            var drawn = placed.Where(p => Visible(p.Entity.GetComponent<UiImage>()) || Visible(p.Entity.GetComponent<Label>()))
                .Where(p => OnScreen(p.Rect, window))
                .Where(p => p.Rect.Width < window.X * 0.95f || p.Rect.Height < window.Y * 0.95f) // backdrops, dimmers and shields
                .ToList();
            int rootAt = placed.FindIndex(p => p.Entity == root);
            bool popup = root.Transform.Find("Shield") is not null;

            // Elements wholly off the screen (the weapon page's other slides) are not shown; those partly off are cut.
            var mine = placed.Where(p => Inside(p.Entity, root) && Checked(p.Entity) && OnScreen(p.Rect, window)).ToList();
            Assert.NotEmpty(mine);
            var faults = new List<string>();
            foreach (var m in mine)
            {
                var r = m.Rect;
                if (r.X < -0.5f || r.Y < -0.5f || r.Right > window.X + 0.5f || r.Bottom > window.Y + 0.5f)
                    faults.Add($"{m.Entity.Name} {r} runs off the screen");
                foreach (var o in drawn)
                {
                    if (o.Entity == m.Entity || Inside(m.Entity, o.Entity) || Inside(o.Entity, m.Entity)) continue;
                    if (ButtonOf(o.Entity) is { } ob && ob == ButtonOf(m.Entity)) continue;
                    bool own = Inside(o.Entity, root);
                    // Inside the screen itself only buttons and texts must keep apart; what lies behind them is their panel.
                    if (own && !Checked(o.Entity)) continue;
                    if (!own && popup && placed.IndexOf(o) < rootAt) continue;
                    if (Overlap(r, o.Rect)) faults.Add($"{m.Entity.Name} {r} overlaps {o.Entity.Name} {o.Rect}");
                }
            }
            Assert.True(faults.Count == 0, $"{screen} at {window.X}×{window.Y}:\n" + string.Join("\n", faults.Distinct()));
        }
    }
}
