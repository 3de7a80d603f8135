namespace SmallCity.Monetization;

// Hub members the menu and its popups call. The hub's behaviour comes with the monetization work;
// until then every body here does nothing and callers check mee first.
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

    /// <summary>A short player notice, shown by the native side's toast.</summary>
    public static void jarToast(string text) => SmallCity.Platform.NativePlugin.ShowGameMsg(text);

    /// <summary>Puts the values above back to their start-of-run state (a fresh engine in tests).</summary>
    internal static void ResetMenuValues()
    {
        packageID = gamePackageIdDefault;
        ratingCoins = shareCoins = 0;
        rateMessage = DefaultRateMessage;
        shareMessage = DefaultShareMessage;
    }
}
