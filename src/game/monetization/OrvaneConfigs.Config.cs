/*
 * Brings the hub up and turns the service's key/value answer into settings the adverts, popups and
 * web pages read. OnCreated logs in, Login leads to GetPubData, and its answer goes through
 * setValuesFromCloud to ApplyKeys, which also decides whether a start-up advert or the menu comes
 * next. OnStarted schedules a forced move to the menu, so the start-up scene is left even if no
 * answer arrives. Malformed numbers surface as FormatException from Int and Float and end the
 * reading at that key. Static settings outlive the hub and are put back by ResetConfigStatics.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Monetization;

// Start-up of the hub: login, the remote configuration and the move to the menu.
public sealed partial class OrvaneConfigs
{
    /// <summary>
    /// Seconds the start-up scene may wait for the configuration or its advert before
    /// goforcefullyToMenu steps in.
    /// </summary>
    public const float ForcedReturnSeconds = 15f;
    public const string shareLinkDefault = "https://play.google.com/store/apps/details?id=" + gamePackageIdDefault;
    public const string moreGamesPublisherId = "SmallCity Games";
    public const string rewardedVideoUnitId = "smallcity-rewarded-a";
    /// <summary>
    /// Part of the login id, so changing it would log existing installations in to new accounts.
    /// </summary>
    public const string CustomIdSuffix = "orvane1";
    /// <summary>Store key of this installation's random identifier (nothing personal is sent).</summary>
    public const string DeviceIdKey = "DEVICEID";

    // Settings.
    public string backendTitleId = "SmallCity";
    public string networkAUnitID = "smallcity-interstitial-a";
    public string networkBGameID = "smallcity-game-b";
    public string networkCAppID = "smallcity-app-c";
    public string Reward_Video_Id = rewardedVideoUnitId;
    public bool isLevelBased = true;
    public bool isLandScapeGame = true;
    public string supportEmail = "";

    // Changed by the configuration.
    public int AdtoAdDealy = 90;
    /// <summary>
    /// Wait before the next network A interstitial is requested. It stays 15 below AdtoAdDealy so
    /// that loading can finish before the advert is due.
    /// </summary>
    public int requestAt = 75;
    /// <summary>
    /// Game time of the last level-end advert. Starting at minus the delay makes the first one due
    /// at once: -90 + 90 = 0.
    /// </summary>
    public float adshowenAt = -90;
    public bool needAdRotation;
    /// <summary>
    /// One character for each source, '1' to '4', in the order ChooseSource takes them; its length
    /// also limits the fallback passes.
    /// </summary>
    public string totalAds = "12";
    public string RewardVideoTop = "1";
    public int ratingTimeInSec;
    public List<int> ratingTimeInLevels = new();
    public List<int> shareInLevels = new();
    public string uponsharelink = shareLinkDefault;
    /// <summary>
    /// Game time from which the timed rating interval counts; moved on each time the popup is due
    /// and the game is not yet rated.
    /// </summary>
    public float popUpTiming = 1;

    public static bool isTester;
    /// <summary>
    /// Separators between the pieces of an advert triplet, used by Triplet.
    /// </summary>
    public static List<string> Seps = new() { "==" };
    /// <summary>
    /// The whole last answer, kept so that showWebViewAt can look up its "web" keys on demand; null
    /// until one arrives.
    /// </summary>
    public static Dictionary<string, string>? FinalData;
    public static string moreGamePubId = moreGamesPublisherId;
    public static string MoreGamesHtmlLink = "";
    public static float LFDelay = 0.001f, LCDelay = 0.001f;
    public static string menuAdClickLink = "";

    protected override void OnCreated()
    {
        Entity.KeepAcrossScenes();
        mee = this;
        // Read before Login, because GetPubData sends it to the service as the game's identity.
        packageID = NativePlugin.GetPackageID();
        NativePlugin.Receiver = OnNativeMessage;
        Login();
        HideMoreGamesPopup();
    }

    protected override void OnStarted()
    {
        NativePlugin.SetIDsToJar(networkAUnitID, gameName, Entity.Name);
        PrepareNetworkA();
        Schedule(nameof(goforcefullyToMenu), ForcedReturnSeconds);
        SetupLocalNotifications();
    }

    protected override void OnDestroyed()
    {
        // Compared first, so destroying one hub does not wipe the registration of another that has
        // taken its place. The receiver below is guarded in the same way.
        if (mee == this) mee = null;
        if (NativePlugin.Receiver == OnNativeMessage) NativePlugin.Receiver = null;
        ReleaseNetworkA();
    }

    /// <summary>A stable, random identifier of this installation, made once and kept in the store.</summary>
    public static string DeviceId()
    {
        string id = SaveStore.GetText(DeviceIdKey);
        // Accepts just the form that "N" produces, 32 hex digits without dashes; an empty or
        // damaged value is replaced by a new identifier.
        if (id.Length == 32 && id.All(Uri.IsHexDigit)) return id;
        id = Guid.NewGuid().ToString("N");
        SaveStore.SetText(DeviceIdKey, id);
        return id;
    }

    public void Login()
    {
        BackendClient.LoginWithCustomId(DeviceId() + CustomIdSuffix, backendTitleId, createAccount: true,
            _ => GetPubData(null),
            error =>
            {
                // Without a login the game goes on with the default settings.
                Scenes.Load(SceneNames.MENU);
                Notice("Network Connection Error!");
            });
    }

    /// <summary>Fetches the configuration; <paramref name="keys"/> is ignored.</summary>
    public void GetPubData(List<string>? keys)
    {
        var parameters = new Dictionary<string, object?>
        {
            ["gameMode"] = GameMode,
            ["thisGame"] = packageID,
        };
        BackendClient.ExecuteCloudFunction("getWelcomeData", parameters, generateEvent: true,
            result =>
            {
                if (result.FunctionResult is null)
                {
                    // No scene change here: the forced return scheduled in OnStarted takes the
                    // player to the menu.
                    Notice("Cloud Games Error..!");
                    return;
                }
                setValuesFromCloud(result.FinalObj);
                NewUI.Instance?.refresh4Popups();
            },
            error =>
            {
                Scenes.Load(SceneNames.MENU);
                Notice("Network Connection Error..!");
            });
    }

    public void setValuesFromCloud(Dictionary<string, string> dataa)
    {
        // Stored before parsing, so the web page links remain available even when a later value is
        // malformed.
        FinalData = dataa;
        try
        {
            ApplyKeys(dataa);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // The configuration is trusted; a bad number ends it here and later keys keep their values.
            Log.Error("Configuration stopped at a malformed value: " + e.Message);
            return;
        }
        if (isTester) SetTesterDisplayName();
    }

    void ApplyKeys(Dictionary<string, string> d)
    {
        // An absent or blank value keeps the current delay, and the two values below are derived
        // from it either way.
        if (d.TryGetValue("addelay", out var addelay) && addelay != "") AdtoAdDealy = Int("addelay", addelay);
        // A delay of 60 gives a request after 45 and a first advert due at once. Below 15 the
        // subtraction would go negative, so fixed values are used: with 10, the first advert is
        // due after -1 + 10 = 9 s.
        if (AdtoAdDealy < 15) { requestAt = 1; adshowenAt = -1; }
        else { requestAt = AdtoAdDealy - 15; adshowenAt = -AdtoAdDealy; }

        // Unlike most keys, a missing one counts as a setting here: rotation goes off unless the
        // value is exactly "true".
        needAdRotation = d.TryGetValue("needRotation", out var rot) && rot == "true";

        var mimg = d.TryGetValue("mimg", out var m) ? m : "false";
        var triplet = mimg == "false" ? null : Triplet(mimg);
        // The pieces are game id, picture link and click link. loadImageForMenuAd then takes over
        // the move to the menu; with no usable triplet the menu loads right here.
        if (triplet is not null)
        {
            menuAdClickLink = triplet[2];
            loadImageForMenuAd(triplet[1], triplet[0]);
        }
        else Scenes.Load(SceneNames.MENU);

        if (d.TryGetValue("exit", out var exit))
        {
            CorvixMoreGames.ExitPageURL = exit;
            CorvixMoreGames.mee?.justLoadWebview(exit);
        }
        if (d.TryGetValue("rate", out var rate)) ApplyRate(rate);
        if (d.TryGetValue("share", out var share)) ApplyShare(share);
        if (d.TryGetValue("uponlink", out var upon)) uponsharelink = upon;
        if (d.TryGetValue("moregamepubid", out var pub))
        {
            // One key carries either a web page or a publisher id, told apart by its text.
            if (pub.Contains(".html") || pub.Contains("http"))
            {
                MoreGamesHtmlLink = pub;
                CorvixMoreGames.mee?.justLoadWebview(pub);
            }
            else moreGamePubId = pub;
        }
        if (d.TryGetValue("lclfrotads", out var order)) totalAds = order;
        if (d.TryGetValue("popupad", out var popup) && Triplet(popup) is { } p)
        {
            popupAdClickLink = p[2];
            LoadPopupPicture(p[1]);
        }
        // "0" keeps the built-in delay; an empty text is not a number and ends the reading.
        if (d.TryGetValue("lfdelay", out var lf) && lf != "0") LFDelay = Float("lfdelay", lf);
        if (d.TryGetValue("lcdelay", out var lc) && lc != "0") LCDelay = Float("lcdelay", lc);
        if (d.TryGetValue("topRewardVideo", out var top) && top != "") RewardVideoTop = top;
        // The key's presence is enough, whatever its value.
        if (d.ContainsKey("istester")) isTester = true;
        if (d.TryGetValue("socialcoins", out var social) && social == "yes") NewUI.needSocial = true;
        if (d.TryGetValue("extrakeys", out var extra))
        {
            var keys = FlatJson.Parse(extra);
            if (keys.TryGetValue("4popuptext", out var heading)) NewUI.popups4Heading = heading;
        }
    }

    void ApplyRate(string value)
    {
        var pieces = value.Split('_');
        // Expects levels or seconds, coins and message, as in "3,7,12_500_Rate us". With fewer
        // pieces nothing changes, and an underscore inside the message cuts it short.
        if (pieces.Length <= 2) return;
        int coins = Int("rate", pieces[1]);
        if (isLevelBased)
        {
            // The comma marks a list of levels, so a single level has to be written "5,". A wrong
            // kind of first piece gives a notice, yet the coins and message below still apply.
            if (pieces[0].Contains(',')) ratingTimeInLevels = Levels("rate", pieces[0]);
            else Notice("R should be Levels Based.");
        }
        else
        {
            if (pieces[0].Contains(',')) Notice("R should be time based..!");
            else ratingTimeInSec = Int("rate", pieces[0]);
        }
        ratingCoins = coins;
        rateMessage = pieces[2];
    }

    void ApplyShare(string value)
    {
        var pieces = value.Split('_');
        if (pieces.Length <= 2) return;
        int coins = Int("share", pieces[1]);
        // Sharing has no timed form: in a time-based game the first piece is ignored and just the
        // coins and message are taken.
        if (isLevelBased)
        {
            if (pieces[0].Contains(',')) shareInLevels = Levels("share", pieces[0]);
            else Notice("R should be Levels Based.");
        }
        shareCoins = coins;
        shareMessage = pieces[2];
    }

    /// <summary>The three pieces of an advert triplet, or null when it has fewer.</summary>
    public static string[]? Triplet(string value)
    {
        // With "==" as separator, "g7==pic==link" gives three pieces, while "g7====link" gives two
        // and so null, because empty pieces are dropped. Pieces after the third are ignored by the
        // callers.
        var pieces = value.Split(Seps.ToArray(), StringSplitOptions.RemoveEmptyEntries);
        return pieces.Length > 2 ? pieces : null;
    }

    /// <summary>
    /// Overflow fails like any other bad text and becomes the FormatException that
    /// setValuesFromCloud catches.
    /// </summary>
    static int Int(string key, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v : throw new FormatException($"\"{key}\" is not an integer: \"{Shorten(text)}\"");

    /// <summary>
    /// Takes a decimal point whatever the device's language; NaN and infinity are refused because
    /// they would parse but make no usable delay.
    /// </summary>
    static float Float(string key, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v : throw new FormatException($"\"{key}\" is not a number: \"{Shorten(text)}\"");

    static List<int> Levels(string key, string text)
    {
        var list = new List<int>();
        // "3, 7,,12" gives 3, 7 and 12; one bad entry rejects the whole list, and the old one
        // stays.
        foreach (var piece in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            list.Add(Int(key, piece));
        return list;
    }

    static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    public void goforcefullyToMenu()
    {
        if (isTester) Notice("forcefully Menu");
        // Index 0 is the start-up scene; if the player has already moved on, a late call changes
        // nothing.
        if (Scenes.ActiveIndex == 0) Scenes.Load(SceneNames.MENU);
    }

    /// <summary>Cancels the forced return (the start-up advert arrived, or level selection opened).</summary>
    public void CancelForcedReturn() => CancelScheduled(nameof(goforcefullyToMenu));

    public void SetValuesToDefault() { }

    // Only the platform and OS kind: no machine or user name leaves the device.
    void SetTesterDisplayName()
    {
        // Leaves letters and digits, for example "DesktopWin32NT" on Windows; the cut below caps
        // the name at 25 characters.
        string name = Regex.Replace("Desktop" + Environment.OSVersion.Platform, "[^0-9a-zA-Z]+", "");
        if (name.Length > 25) name = name[..25];
        BackendClient.UpdateDisplayName(name,
            r => Log.Info("Display name set: " + r.DisplayName),
            e => Log.Error("Display name not set: " + e));
    }

    /// <summary>A player notice through the native plugin, also written to the error log.</summary>
    static void Notice(string text) => jarToast(text);

    /// <summary>
    /// The single entry point for resetting the hub's static state: it calls the resets of the
    /// other areas, so a new static field belongs here or in one of those.
    /// </summary>
    internal static void ResetConfigStatics()
    {
        isTester = false;
        Seps = new() { "==" };
        FinalData = null;
        moreGamePubId = moreGamesPublisherId;
        MoreGamesHtmlLink = "";
        LFDelay = LCDelay = 0.001f;
        menuAdClickLink = "";
        ResetMenuValues();
        ResetAdStatics();
        ResetPromoStatics();
        CorvixMoreGames.ResetStatics();
    }
}
