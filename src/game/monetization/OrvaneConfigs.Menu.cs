namespace SmallCity.Monetization;

// The game's identity, the popups' texts and rewards, and the notices every subsystem shows through the native side.
public sealed partial class OrvaneConfigs
{
    /// <summary>Setting: the store identifier used until the native plugin reports the real one.</summary>
    public const string gamePackageIdDefault = "com.smallcity.openworld";

    /// <summary>The game's store package identifier.</summary>
    public static string packageID = gamePackageIdDefault;

    /// <summary>Coins paid for rating / sharing; 0 pays nothing.</summary>
    public static int ratingCoins, shareCoins;

    public static string rateMessage = DefaultRateMessage;
    public static string shareMessage = DefaultShareMessage;

    const string DefaultRateMessage = "If you enjoy playing, please take a moment to rate it. Thanks for the support!";
    const string DefaultShareMessage = "If you enjoy playing, please take a moment to share it.!";

    /// <summary>The game's display name: popup headings and the feedback subject.</summary>
    public string gameName = "SmallCity";

    /// <summary>Calls a one-text method of the native plugin by name.</summary>
    public static void jarclass(string method, string text)
    {
        SmallCity.Platform.NativePlugin.Call(method, text);
        SmallCity.Platform.Log.Info("JarClass Method=" + method + " LogMsg=" + text);
    }

    /// <summary>A short player notice, shown by the native side's toast and written to the error log.</summary>
    public static void jarToast(string text)
    {
        jarclass("showGameMsg", text);
        SmallCity.Platform.Log.Info(text); // a notice for the player, not a fault
    }

    /// <summary>Puts the values above back to their start-of-run state (a fresh engine in tests).</summary>
    internal static void ResetMenuValues()
    {
        packageID = gamePackageIdDefault;
        ratingCoins = shareCoins = 0;
        rateMessage = DefaultRateMessage;
        shareMessage = DefaultShareMessage;
    }
}
