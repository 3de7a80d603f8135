/*
 * Builds and runs the menu's promotion overlay, made of three panels and a separate banner. Build
 * creates the interface and fills the component's fields; from then on the scene-loaded event
 * shows the panels in the menu scene and hides them elsewhere. refresh4Popups fills static arrays
 * of links, ids and pictures by slot, and each arriving picture redraws the band and hands some of
 * the pictures to the ad networks. A social button opens its page, stores a flag that hides the
 * button, and queues a coin pay-out that a scheduled call makes later.
 */
using System.Numerics;
using SmallCity.Frontend.Popups;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.Ui;

namespace SmallCity.Monetization;

/// <summary>
/// The menu's cross-promotion overlay: a header with the more-games button, a band of four of the maker's
/// games, and social buttons that pay coins. It lives with the hub and shows only in the menu scene.
/// </summary>
public sealed class NewUI : Behaviour
{
    public const string EntityName = "NewUI";
    public const float SocialPayDelay = 1f;

    static NewUI? _instance;

    public static NewUI? Instance => Entity.Single(ref _instance);

    /// <summary>[0] header, [1] the band of four pictures, [2] footer with "RateBtn", "SubScribe", "FBLike", "Follow".</summary>
    public Entity?[] panels = new Entity?[3];
    /// <summary>
    /// Slot i (0 to 3) means the same game in mgImages, mgNames, mgTextures, mgLinks and mgIds, so
    /// the five arrays must keep the same length and order.
    /// </summary>
    public UiImage?[] mgImages = new UiImage?[4];
    public Label?[] mgNames = new Label?[4];
    public static Picture?[] mgTextures = new Picture?[4];
    public static string[] mgLinks = ["", "", "", ""];
    static readonly string[] mgIds = ["", "", "", ""];

    /// <summary>Reward labels of subscribe, like and follow.</summary>
    public Label?[] allTxts = new Label?[3];
    /// <summary>
    /// Candidates for the pulse that Show gives to one of them; Build puts the more-games button
    /// and the four footer buttons here.
    /// </summary>
    public Entity?[] animatingRandom = [];
    public Label? moregamesText;
    public Label? moreRovoGames1, moreRovoGames2;
    public UiImage? bannerImage;

    /// <summary>Shown in the band until the first game picture arrives (offline, or the service has none).</summary>
    public Label? emptyNote;

    public static bool needSocial;
    /// <summary>
    /// Indexed like allTxts and like the index passed to Social: 0 subscribe, 1 like, 2 follow. The
    /// list may be shorter, and an index past its end pays nothing.
    /// </summary>
    public static List<int> socialAmountsLocal = [1000, 2000, 4000];
    public static string popups4Heading = DefaultHeading;
    const string DefaultHeading = "Top Rovo Games";

    // Keys of the stored flags: 1 once done, 0 or absent while not.
    public static string rated = "ratedNew", subscribed = "subscribed", liked = "liked", followed = "followed";

    /// <summary>
    /// The latest successful answer of refresh4Popups; a failed fetch leaves the previous one in
    /// place.
    /// </summary>
    public static Dictionary<string, string>? finalDataDictionary;

    /// <summary>Setting: the maker's pages the social buttons open.</summary>
    public string videoChannelLink = "https://www.youtube.com/results?search_query=SmallCity+game";
    public string socialPageLinkA = "https://www.facebook.com/search/top?q=SmallCity%20game";
    public string microblogLink = "https://x.com/search?q=SmallCity%20game";

    /// <summary>
    /// These must equal the button names given in Build, because RefreshButtons finds the buttons
    /// by name, and must stay in the order of its flags array.
    /// </summary>
    static readonly string[] FooterButtons = ["RateBtn", "SubScribe", "FBLike", "Follow"];

    /// <summary>
    /// Schedule is given only a method name, so the button index waits here until PaySocial takes
    /// it.
    /// </summary>
    readonly Queue<int> socialPayouts = new();

    protected override void OnCreated()
    {
        foreach (var p in panels) p?.SetActive(false);
        HideBanner();
    }

    protected override void OnEnabled()
    {
        // Paired with the removal in OnDisabled; without that, enabling again would add the
        // handler twice and a disabled overlay would still react to scene changes.
        Scenes.Loaded += OnSceneLoaded;
        RefreshButtons();
    }

    protected override void OnDisabled()
    {
        Scenes.Loaded -= OnSceneLoaded;
        RefreshButtons();
    }


    void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == SceneNames.MENU) Show();
        else Hide();
    }

    /// <summary>
    /// One active panel is enough, so this also holds after ShowHeader, ShowKMiddle or ShowFooter.
    /// The banner does not count.
    /// </summary>
    public bool IsShowing => panels.Any(p => p is not null && p.ActiveSelf);

    public void Show()
    {
        RefreshButtons();
        foreach (var p in panels) p?.SetActive(true);
        // Must follow the activation of the panels, because it reads whether the header is active.
        UpdateBandHeading();
        foreach (var e in animatingRandom)
        {
            if (!e.IsAlive()) continue;
            // Ends the pulse left from an earlier Show and restores full size; otherwise pulses
            // would add up over visits and a button stopped midway would stay enlarged.
            Tween.Stop(e!, TweenKind.Scale);
            e!.Transform.LocalScale = Vector3.One;
        }
        var live = animatingRandom.Where(e => e.IsAlive()).ToArray();
        // With no living candidate there is nothing to index, so the pulse is left out.
        if (live.Length > 0)
        {
            var pick = live[Dice.Range(0, live.Length)]!;
            Tween.ScaleTo(pick, new TweenArgs { X = 1.1f, Y = 1.1f, Duration = 0.3f, Easing = Easing.Linear, Loop = TweenLoop.PingPong });
        }
        // The heading is a static that can change after Build, so both labels take it again here;
        // a new value appears at the next Show.
        if (moreRovoGames1 is not null) moreRovoGames1.Text = popups4Heading;
        if (moreRovoGames2 is not null) moreRovoGames2.Text = popups4Heading;
        ShowLoadedTiles();
    }

    // A tile without its picture is left out rather than shown as an empty frame.
    void ShowLoadedTiles()
    {
        bool any = false;
        for (int j = 0; j < mgImages.Length; j++)
        {
            // The tiles keep their fixed places: with pictures in slots 0 and 2 only, the first
            // and third tiles show, the second and fourth stay empty, and the note is hidden.
            bool loaded = mgTextures[j] is not null;
            any |= loaded;
            mgImages[j]?.Entity.SetActive(loaded);
            mgNames[j]?.Entity.SetActive(loaded);
        }
        emptyNote?.Entity.SetActive(!any);
    }

    void Hide()
    {
        foreach (var p in panels) p?.SetActive(false);
        HideBanner();
    }

    public void ShowHeader() => ShowOnly(0);

    public void ShowKMiddle() => ShowOnly(1);

    public void ShowFooter() => ShowOnly(2);

    void ShowOnly(int k)
    {
        for (int i = 0; i < panels.Length; i++) panels[i]?.SetActive(i == k);
        UpdateBandHeading();
    }

    // The band carries its own heading only when the header (which has the same one) is hidden.
    void UpdateBandHeading() => moreRovoGames2?.Entity.SetActive(!(panels[0]?.ActiveSelf ?? false));

    public void ShowBanner() => bannerImage?.Entity.SetActive(true);

    public void HideBanner() => bannerImage?.Entity.SetActive(false);

    /// <summary>Reward labels follow <see cref="needSocial"/>; buttons already used are hidden.</summary>
    public void RefreshButtons()
    {
        for (int i = 0; i < allTxts.Length; i++)
        {
            if (allTxts[i] is not { } label) continue;
            // With the default amounts the labels read 1000, 2000 and 4000. An index without an
            // amount falls back to the plain text instead of reading past the list.
            label.Text = needSocial && i < socialAmountsLocal.Count ? "Get " + socialAmountsLocal[i] + " Coins" : " For \nupdates";
            // The parent is the gold badge made in Build, so the background goes away together
            // with its text.
            label.Entity.Transform.Parent?.Entity.SetActive(needSocial);
        }
        if (panels[2] is not { } footer) return;
        // Built on each call because the key names are public statics that can be changed. Only a
        // stored 1 hides a button; an absent key reads as 0 and leaves it visible.
        string[] flags = [rated, subscribed, liked, followed];
        for (int i = 0; i < FooterButtons.Length; i++)
            footer.Transform.Find(FooterButtons[i])?.Entity.SetActive(SaveStore.GetInt(flags[i], 0) != 1);
    }

    public void ShowGame(int i)
    {
        // The link is read at the click, so a tile built before the fetch still opens the fetched
        // page. A slot with an empty link does nothing.
        if (i >= 0 && i < mgLinks.Length && mgLinks[i].Length > 0) Links.Open(mgLinks[i]);
    }

    public void RateGame()
    {
        var hub = OrvaneConfigs.mee;
        // Opening the popup stores nothing here, so the rate button stays until the rated flag is
        // set and the buttons are refreshed.
        RatePopup.Instance?.Open(hub?.gameName ?? "SmallCity", OrvaneConfigs.rateMessage);
    }

    public void Subscribe() => Social(0, videoChannelLink, subscribed);

    public void LikeGame() => Social(1, socialPageLinkA, liked);

    public void Follow() => Social(2, microblogLink, followed);

    void Social(int index, string link, string flag)
    {
        Links.Open(link);
        // Stored before the refresh, which reads it back and hides the button at once, so the same
        // button is not there to be pressed again during the pay-out delay.
        SaveStore.SetInt(flag, 1);
        RefreshButtons();
        // The pay-out waits a moment, as if the page had been visited; several in a row all pay.
        socialPayouts.Enqueue(index);
        Schedule(nameof(PaySocial), SocialPayDelay);
    }

    void PaySocial()
    {
        // Each call takes one index, oldest first: subscribe then like queues 0 and 1, and with
        // the default amounts two calls pay 1000 and then 2000. An index without an amount is used
        // up with no coins and no message.
        if (!socialPayouts.TryDequeue(out int index) || index >= socialAmountsLocal.Count) return;
        StoreManager.AddCoins(socialAmountsLocal[index]);
        OrvaneConfigs.jarToast("Coins added Sucessfully..");
    }

    /// <summary>Stores the flag named <paramref name="str"/> and refreshes the buttons.</summary>
    public void SetStatus(string str, bool status)
    {
        // The key has to be one of the four flag names to affect a button: 1 hides it, 0 brings it
        // back.
        SaveStore.SetInt(str, status ? 1 : 0);
        RefreshButtons();
    }

    public void MoreGames()
    {
        CorvixMoreGames.mee?.ShowMoreGames();
        // The badge number is drawn at random from 1 to 4 on each press and does not count
        // anything; the upper bound is excluded, as the pick in Show also relies on.
        if (moregamesText is not null) moregamesText.Text = Dice.Range(1, 5).ToString();
    }

    /// <summary>Fetches the four games of the band and their pictures.</summary>
    public void refresh4Popups()
    {
        BackendClient.ExecuteCloudFunction("get4popupAds", new Dictionary<string, object?> { ["countt"] = OrvaneConfigs.adCounter }, generateEvent: true,
            result =>
            {
                // The answer comes later, when this component may already be destroyed.
                if (!this.IsAlive()) return;
                if (result.FunctionResult is null)
                {
                    OrvaneConfigs.jarToast("4Popups Error..!");
                    return;
                }
                var d = result.FinalObj;
                finalDataDictionary = d;
                for (int i = 0; i < 4; i++)
                {
                    // The keys run from popupad1 to popupad4. A missing key, the text "false" or a
                    // value that gives no triplet skips the slot, which keeps its earlier link and
                    // picture.
                    if (!d.TryGetValue("popupad" + (i + 1), out var value) || value == "false" || OrvaneConfigs.Triplet(value) is not { } t) continue;
                    // The triplet holds the game id at 0, the picture's address at 1 and the link
                    // to open at 2.
                    mgLinks[i] = t[2];
                    mgIds[i] = t[0];
                    // The picture callback runs after the loop has moved on; capturing i itself
                    // would give 4 by then, outside every slot array.
                    int slot = i;
                    WebFetch.GetPicture(t[1], picture => PictureArrived(slot, picture), error => Log.Error($"Game picture {slot + 1} not loaded: {error}"));
                }
                OrvaneConfigs.ResetAdCounterWhenAsked(d, "internal 4popups reset at=");
            },
            error => OrvaneConfigs.jarToast("Network Connection Error..!"));
    }

    void PictureArrived(int slot, Picture picture)
    {
        mgTextures[slot] = picture;
        // Fills every slot that has a picture, not just the new one, since the textures are
        // static; slots still waiting are passed over.
        for (int j = 0; j < mgImages.Length; j++)
        {
            if (mgTextures[j] is not { } tex || mgImages[j] is not { } image) continue;
            image.Texture = tex;
            // Replaces the placeholder colour that Build gave the tile.
            image.Color = Rgba.White;
            if (mgNames[j] is { } name) name.Text = MenuAdPopup.GameNameOf(mgIds[j]);
        }
        ShowLoadedTiles();
        // The desktop ad networks show the maker's games too: each takes one of the band's pictures.
        var creative = new AdCreative(picture, MenuAdPopup.GameNameOf(mgIds[slot]), "A game by the makers of SmallCity");
        // Slots 0 to 2 each feed one network; the picture of slot 3 is used in the band alone.
        switch (slot)
        {
            case 0: AdNetworkA.Creative = creative; break;
            case 1: AdNetworkB.Creative = creative; break;
            case 2: AdNetworkC.Creative = creative; break;
        }
    }

    // ---- Building -----------------------------------------------------------------------------------

    /// <summary>The overlay (panels hidden once made) on its own canvas.</summary>
    public static NewUI Build(Entity canvas)
    {
        var root = UiBuild.Stretch(canvas, EntityName);
        var ui = root.AddComponent<NewUI>();
        var bottom = new Vector2(0.5f, 0);

        // [1] the band: four game pictures with their names.
        var band = UiBuild.Element(root, "GamesBand", bottom, new Vector2(760, 158), new Vector2(0, 18 + 79));
        UiBuild.Image(band, Theme.Panel, 20).Border = Theme.PanelBorder;
        ui.moreRovoGames2 = UiKit.Text(band, "BandHeading", DefaultHeading, new Vector2(0.5f, 1), new Vector2(600, 30), 22, Theme.Gold, bold: true, new Vector2(0, 4));
        const float tileW = 160, tileH = 90, gap = 24;
        for (int i = 0; i < 4; i++)
        {
            // Centres four tiles at a step of 160 + 24 = 184, giving x = -276, -92, 92 and 276.
            float x = (i - 1.5f) * (tileW + gap);
            var tile = UiBuild.Element(band, "Game" + (i + 1), new Vector2(0.5f, 1), new Vector2(tileW, tileH), new Vector2(x, -14 - tileH / 2));
            ui.mgImages[i] = UiBuild.Image(tile, Theme.Secondary, 12);
            ui.mgImages[i]!.Border = Theme.PanelBorder;
            // A copy for each tile: a lambda over i would see 4 after the loop, which ShowGame
            // ignores.
            int k = i;
            UiKit.ClickArea(tile).Clicked += () => ui.ShowGame(k);
            // The name is a child of the band rather than of the tile, which is why
            // ShowLoadedTiles switches it separately.
            ui.mgNames[i] = UiKit.Text(band, "GameName" + (i + 1), "", new Vector2(0.5f, 0), new Vector2(tileW + 16, 26), 19, Theme.Text, bold: true, new Vector2(x, 24));
        }

        ui.emptyNote = UiKit.Text(band, "EmptyNote", "More games appear here when you are online.", new Vector2(0.5f, 0.5f), new Vector2(700, 40), 22, Theme.TextDim, offset: new Vector2(0, -8));

        // [0] the header: a tab on the band with the heading and the more-games button.
        var header = UiBuild.Element(root, "GamesHeader", bottom, new Vector2(520, 46), new Vector2(-120, 18 + 158 + 20));
        // The header's centre is at 18 + 158 + 20 = 196, so with a height of 46 its lower edge
        // lies at 173, just under the band's top at 176, and the two join.
        UiBuild.Image(header, Theme.Panel, 16).Border = Theme.PanelBorder;
        ui.moreRovoGames1 = UiKit.Text(header, "Heading", DefaultHeading, new Vector2(0, 0.5f), new Vector2(320, 34), 24, Theme.Gold, bold: true, new Vector2(186, 0));
        var more = UiKit.Button(header, "MoreGamesBtn", "MORE", new Vector2(1, 0.5f), new Vector2(150, 38), primary: true, new Vector2(-90, 0), 20);
        more.Clicked += ui.MoreGames;
        var badge = UiBuild.Element(more.Entity, "Badge", new Vector2(1, 1), new Vector2(30, 30), new Vector2(-4, -4));
        UiBuild.Image(badge, Rgba.FromHex(0xE5483B), 15).Border = Rgba.White;
        ui.moregamesText = UiBuild.Text(UiBuild.Stretch(badge, "Count"), "4", 18, Theme.Text, bold: true);

        // [2] the footer: social buttons down the left side, under the settings button.
        var footer = UiBuild.Element(root, "SocialButtons", new Vector2(0, 1), new Vector2(200, 300), new Vector2(24 + 100, -104 - 150));
        var social = new (string name, string text, Action action, Picture icon)[]
        {
            ("RateBtn", "RATE US", ui.RateGame, Icons.Star(44)),
            ("SubScribe", "SUBSCRIBE", ui.Subscribe, Icons.Video(44)),
            ("FBLike", "LIKE", ui.LikeGame, Icons.Heart(44)),
            ("Follow", "FOLLOW", ui.Follow, Icons.Follow(44)),
        };
        var pulsing = new List<Entity> { more.Entity };
        for (int i = 0; i < social.Length; i++)
        {
            var (name, text, action, icon) = social[i];
            var b = UiKit.Button(footer, name, text, new Vector2(0.5f, 1), new Vector2(190, 60), primary: false, new Vector2(0, -30 - i * 78), 20, icon);
            b.Clicked += action;
            pulsing.Add(b.Entity);
            // Rating pays nothing, so it gets no badge; the others shift down by one, which puts
            // subscribe, like and follow at 0, 1 and 2 of allTxts.
            if (i == 0) continue;
            var reward = UiBuild.Element(b.Entity, "Reward", new Vector2(1, 0), new Vector2(132, 24), new Vector2(-58, 0));
            UiBuild.Image(reward, Theme.Gold, 12);
            ui.allTxts[i - 1] = UiBuild.Text(UiBuild.Stretch(reward, "Text"), "", 15, Theme.PrimaryText, bold: true);
            ui.allTxts[i - 1]!.Shadow = false;
        }
        ui.animatingRandom = pulsing.ToArray();

        var banner = UiBuild.Element(root, "Banner", new Vector2(0.5f, 1), new Vector2(600, 60), new Vector2(0, -160));
        // Kept out of panels, so Show and ShowOnly leave the banner as it is.
        ui.bannerImage = UiBuild.Image(banner, Theme.Primary, 14);
        UiBuild.Text(UiBuild.Stretch(banner, "Text"), "New games from the makers of SmallCity!", 24, Theme.PrimaryText, bold: true).Shadow = false;

        // The order matters, not the order of building: ShowOnly, UpdateBandHeading and
        // RefreshButtons address the panels by these positions.
        ui.panels = [header, band, footer];
        return ui;
    }

    internal static void ResetStatics()
    {
        needSocial = false;
        // A new list rather than a refill, so changes made to the old one do not carry over.
        socialAmountsLocal = [1000, 2000, 4000];
        popups4Heading = DefaultHeading;
        rated = "ratedNew"; subscribed = "subscribed"; liked = "liked"; followed = "followed";
        mgTextures = new Picture?[4];
        mgLinks = ["", "", "", ""];
        // mgIds is readonly, so it is cleared in place while the other slot arrays are replaced.
        Array.Fill(mgIds, "");
        finalDataDictionary = null;
    }
}
