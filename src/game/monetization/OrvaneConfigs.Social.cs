using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Monetization;

// Sharing, rating, feedback, counters and local notifications.
public sealed partial class OrvaneConfigs
{
    public const string RatedKey = "rated";
    public const string FirstInstallKey = "firsttimeinstall";
    public const string NoScreenNotice = "No screen to share.";

    /// <summary>Setting: scheme and host of the tracking server; "" counts on the backend's own address.</summary>
    public static string trackingServer = "";

    /// <summary>Format code handed to the share intent.</summary>
    public static int JPG;

    /// <summary>Openings of the call-back notifications; the game's name follows.</summary>
    public string[] localNotifList =
    {
        "1000 Free Coins, Come back to ",
        "600 Free Coins, We are waiting ",
        "1200 Free Coins, Come & Have Fun ",
        "Watch Video Now ",
    };

    // One, two and three days.
    static readonly long[] NotificationDelaysMs = { 86400000, 172800000, 259200000 };

    // Only the first three openings are offered; the fourth is kept for the video call-back.
    const int PickedNotificationTexts = 3;

    /// <summary>Named messages from the native side (the rate answer, a closed web view, a mail address).</summary>
    internal void OnNativeMessage(string method, string argument)
    {
        argument ??= "";
        switch (method)
        {
            case "OnRateClicked": OnRateClicked(argument); break;
            case "webviewcallback": webviewcallback(argument); break;
            case "OnEmail": Log.Info("Native mail answer: " + Clip(argument)); break;
            default: Log.Error($"Unknown native message {Clip(method ?? "")}(\"{Clip(argument)}\"); ignored."); break;
        }
    }

    // ---- Shares ---------------------------------------------------------------------------------

    public void shareFB(string msg) => NativePlugin.ShareFB(ShareText(msg));
    public void shareTwitter(string msg) => NativePlugin.ShareTwitter(ShareText(msg));
    public void shareWhatsapp(string msg) => NativePlugin.ShareWhatsapp(ShareText(msg));
    public void shareFBMessenger(string msg) => NativePlugin.ShareFBMessenger(ShareText(msg));

    // The popups share without a text of their own: the configured link goes instead.
    string ShareText(string? msg) => string.IsNullOrEmpty(msg) ? uponsharelink : msg;

    public static void shareFBWithSubject(string msgg, string subject) => NativePlugin.ShareFB(msgg ?? "", subject ?? "");

    public void IOSShare(string msg) => CallSocialShareAdvanced(msg, "", uponsharelink, "");

    public static void CallSocialShareAdvanced(string defaultTxt, string subject, string url, string img)
    {
        var conf = new SocialSharingStruct { text = defaultTxt ?? "", url = url ?? "", image = img ?? "", subject = subject ?? "" };
        showSocialSharing(ref conf);
    }

    // The iOS share sheet; the desktop has none.
    static void showSocialSharing(ref SocialSharingStruct conf) =>
        Log.Info($"No iOS share sheet on the desktop; not shared: \"{Clip(conf.text)}\" {Clip(conf.url)}");

    public static void StartShareIntent(string caption, string message, string subject, string media, string filters, int format, bool saveImageToGallery) =>
        NativePlugin.StartShareIntentMedia(caption, message, subject, media, filters, saveImageToGallery, format);

    public static void StartShareIntent(string caption, string message, Picture texture, string packageNamePattern) =>
        StartShareIntentWithSubject(caption, message, "", texture, packageNamePattern);

    public static void StartShareIntentWithSubject(string caption, string message, string subject, Picture texture, string packageNamePattern)
    {
        if (texture is null)
        {
            Log.Error($"Share \"{Clip(caption)}\" has no picture; nothing shared.");
            return;
        }
        var media = Convert.ToBase64String(PngEncoder.Encode(texture));
        StartShareIntent(caption, message, subject, media, packageNamePattern, JPG, false);
    }

    /// <summary>Shares a picture of the whole screen as it is at the end of this frame.</summary>
    public void ShareScreehshotFullScreen() => StartRoutine(ShareScreen());

    IEnumerator ShareScreen()
    {
        Picture? shot = null;
        ScreenCapture.Request(p => shot = p);
        yield return Wait.EndOfFrame;
        if (shot is null)
        {
            Notice(NoScreenNotice);
            yield break;
        }
        StartShareIntent("Hello Share Intent", "This is my text to share", Opaque(shot), "");
    }

    /// <summary>Shares a picture the caller already has.</summary>
    public void PostScreenshotAlreadyImg(Picture tex) => StartShareIntent("Hello Share Intent", "This is my text to share", tex, "");

    // The screen is shared as 8-bit RGB: whatever alpha the back buffer holds is dropped.
    static Picture Opaque(Picture source)
    {
        var rgb = new Picture(source.Width, source.Height);
        var from = source.Pixels;
        var to = rgb.Pixels;
        for (int i = 0; i < from.Length; i++) to[i] = from[i] with { A = 255 };
        rgb.Touch();
        return rgb;
    }

    // ---- Rating and feedback ------------------------------------------------------------------------

    public void rateNow() => Links.Open("market://details?id=" + packageID);

    /// <summary>The player's answer to a native rate prompt: only "yes" counts, and pays every time.</summary>
    public void OnRateClicked(string clicked)
    {
        if (clicked != "yes") return;
        SaveStore.SetText(RatedKey, "true");
        if (NewUI.Instance is { IsDestroyed: false } overlay) overlay.SetStatus(NewUI.rated, true);
        if (ratingCoins != 0)
        {
            StoreManager.AddCoins(ratingCoins);
            Notice("Coins " + ratingCoins + " added..!");
        }
    }

    public void sendGmailFeebBack(string subject, string text) => NativePlugin.SendGmail(subject ?? "", text ?? "", supportEmail);

    /// <summary>Sends feedback to the backend instead of by mail.</summary>
    public void sendFeebBackCloud(string subject, string message)
    {
        var parameters = new Dictionary<string, object?> { ["message"] = message ?? "", ["subject"] = subject ?? "" };
        BackendClient.ExecuteCloudFunction("feedbackcloud", parameters, generateEvent: false,
            result =>
            {
                if (result.FunctionResult is null)
                {
                    Notice("Cloud FeedBack Error..!");
                    return;
                }
                Log.Info("Feedback sent: " + (result.FinalObj.TryGetValue("result", out var done) ? Clip(done) : "(no result text)"));
                Notice("Thank You For Feedback..!");
            },
            error => Log.Error("Feedback not sent: " + error));
    }

    // ---- Counters -------------------------------------------------------------------------------

    /// <summary>Reports the first install to the tracking server, once per installation.</summary>
    internal void ReportFirstInstall()
    {
        if (SaveStore.HasKey(FirstInstallKey)) return;
        // Stored before asking, so a failed report is not made again.
        SaveStore.SetText(FirstInstallKey, "true");
        RequestCounter("/gamedownload/installcount.php?gamesid=" + Uri.EscapeDataString(packageID ?? ""));
    }

    /// <summary>Counts a click from this game to <paramref name="to"/>.</summary>
    public void clickstorePHP(string to, string typee) =>
        RequestCounter("/gamedownload/click.php?click_from=" + Uri.EscapeDataString(packageID ?? "")
            + "&click_to=" + Uri.EscapeDataString(to ?? "") + "&click_type=" + Uri.EscapeDataString(typee ?? ""));

    static void RequestCounter(string pathAndQuery)
    {
        var server = TrackingServerAddress();
        if (server is null)
        {
            // The setting itself stays out of the log: it may carry a password.
            Log.Error("The tracking server setting is not a plain http or https address; counter not sent.");
            return;
        }
        var url = server + pathAndQuery;
        // The path alone when it worked: the built-in service's port differs from run to run.
        WebFetch.GetText(url,
            answer => Log.Info($"Counter {pathAndQuery} answered: {Clip(answer ?? "")}"),
            error => Log.Error($"Counter {url} failed: {error}"));
    }

    /// <summary>The tracking server without a trailing slash, or null when the setting is not a plain web address.</summary>
    static string? TrackingServerAddress()
    {
        if (string.IsNullOrWhiteSpace(trackingServer)) return BackendClient.BaseAddress.GetLeftPart(UriPartial.Path).TrimEnd('/');
        if (!Uri.TryCreate(trackingServer.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
            || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            return null;
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    // ---- Notifications and native popups --------------------------------------------------------

    /// <summary>Credits coins from a notification that fell due and schedules the three call-backs.</summary>
    internal void SetupLocalNotifications()
    {
        var due = NativePlugin.GetLocalNotifValues() ?? "";
        if (due.Length > 1)
        {
            int coins = FirstNumber(due);
            if (coins > 0)
            {
                StoreManager.AddCoins(coins);
                Notice(coins + " Coins added..!");
            }
        }
        NativePlugin.CancleAllLocalNotifs();
        int choices = Math.Min(PickedNotificationTexts, localNotifList?.Length ?? 0);
        if (choices == 0) return;
        foreach (long delay in NotificationDelaysMs)
            createLocalNotif(localNotifList![Dice.Range(0, choices)] + gameName, gameName, delay);
    }

    /// <summary>The first run of digits 0-9 in <paramref name="text"/>; 0 when there is none or it does not fit an integer.</summary>
    internal static int FirstNumber(string text)
    {
        var match = Regex.Match(text, "[0-9]+");
        if (!match.Success) return 0;
        if (int.TryParse(match.Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return n;
        Log.Error($"Notification amount \"{Clip(match.Value)}\" is too large; nothing credited.");
        return 0;
    }

    public void createLocalNotif(string message, string Titlee, long timeInMSecs) =>
        NativePlugin.CreateLocalNotification(message, Titlee, timeInMSecs);

    public void showCustomPopup(string message, string yesbuttonname, string caclebutonname, string titlee, string idd)
    {
        if (string.IsNullOrEmpty(idd)) NativePlugin.Call("SHOWPOPUP", message, yesbuttonname, caclebutonname, titlee);
        else NativePlugin.Call("SHOWPOPUP", message, yesbuttonname, caclebutonname, titlee, idd);
    }

    public static bool isGameInstalled(string gamePackageID) => NativePlugin.IsInstalled(gamePackageID ?? "") == "true";

    static string Clip(string text) => text.Length <= 200 ? text : text[..200] + "…";

    internal static void ResetSocialStatics()
    {
        trackingServer = "";
        JPG = 0;
    }
}
